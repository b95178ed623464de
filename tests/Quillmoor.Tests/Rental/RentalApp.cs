using System.Reflection;
using app;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Services;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Rental;

/// <summary>What only the rental tests look at.</summary>
internal static class RentalSession
{
    /// <summary>The rental controller's own card table, which no operation of the app reads.</summary>
    public static SceneObject?[] Posit(this HeadlessSession app) =>
        (SceneObject?[])typeof(Purchasescript).GetField("posit", BindingFlags.Instance | BindingFlags.NonPublic)!
            .GetValue(app.Screen.Controllers["Purchasescript"])!;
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
