using System.Reflection;
using app;
using Quillmoor.Desktop.Headless;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Services;

namespace Quillmoor.Tests.Rental;

/// <summary>
/// The real app on the headless runner, driven by scenario text in steps, with the screen open
/// between steps so a test can look at what a script cannot (card positions, the card table)
/// or set panels as the navigation would.
/// </summary>
internal sealed class RentalApp : IDisposable
{
    private readonly StringWriter output = new();
    private readonly ScenarioRunner runner;

    public RentalApp(IRandomSource? random = null) => runner = new ScenarioRunner(null, output, random: random);

    /// <summary>Runs scenario lines; every expectation in them must hold.</summary>
    public void Do(string script)
    {
        var code = runner.RunText(script);
        Assert.True(code == 0, output.ToString());
    }

    public string Folder => runner.Folder;
    public AppRun Run => runner.Run ?? throw new InvalidOperationException("no app is running");
    public AppScreen Screen => Run.Screen!;
    public SceneObject Bound(string name) => Screen.Bound[name];
    public string Text(string name) => ((Label)Bound(name)).Text;
    public List<SceneObject> Cards => Screen.Scene.Cards.ToList();

    /// <summary>The rental controller's own card table, which no operation of the app reads.</summary>
    public SceneObject?[] Posit =>
        (SceneObject?[])typeof(Purchasescript).GetField("posit", BindingFlags.Instance | BindingFlags.NonPublic)!
            .GetValue(Screen.Controllers["Purchasescript"])!;

    public void Dispose() => runner.Dispose();
}

/// <summary>Hands out the given numbers in turn and records every range asked for; running out fails the test.</summary>
internal sealed class QueuedRandom(params int[] values) : IRandomSource
{
    private readonly Queue<int> values = new(values);

    public List<(int Min, int Max)> Calls { get; } = new();

    public int Next(int minInclusive, int maxExclusive)
    {
        Calls.Add((minInclusive, maxExclusive));
        Assert.True(values.Count > 0, $"draw {Calls.Count} asked for more numbers than the test gave");
        return values.Dequeue();
    }
}
