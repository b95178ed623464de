using System.Text;
using Quillmoor.Desktop.Headless;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;
using Xunit;

namespace Quillmoor.Testing;

/// <summary>
/// One headless runner kept across several pieces of scenario text, with the app open between the
/// pieces, so that a test can look at what a script cannot (card positions, a controller's own
/// table), set panels as the navigation would, or change its server between pieces. Every piece must hold,
/// and no controller code may fail in it (the runtime logs such a failure and goes on) unless the test
/// sets <see cref="ExpectFailures"/>. The operator service's end-to-end tests use it too.
/// </summary>
public sealed class HeadlessSession : IDisposable
{
    private readonly StringWriter output = new();
    private readonly ScenarioRunner runner;
    private readonly FailureWatch failures;

    public HeadlessSession(string? folder = null, IRandomSource? random = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        runner = new ScenarioRunner(folder, output, settings, random);
        failures = new FailureWatch(runner.Folder);
    }

    public string Folder => runner.Folder;
    public string Output => output.ToString();
    /// <summary>Set by a test in which controller code is meant to fail; it then looks at <see cref="Failures"/> itself.</summary>
    public bool ExpectFailures { get; set; }
    /// <summary>The failures of controller code in this session so far.</summary>
    public IReadOnlyList<string> Failures => failures.Failures;

    /// <summary>Runs scenario lines; every expectation in them must hold and no controller code may fail.</summary>
    public void Run(string script)
    {
        var code = runner.RunText(script);
        Assert.True(code == 0, $"exit {code}\n{script}\n---\n{output}");
        failures.Check(ExpectFailures, script);
    }

    public AppRun App => runner.App ?? throw new InvalidOperationException("no app is running");
    public AppScreen Screen => App.Screen!;
    public SceneObject Bound(string field) => Screen.Bound[field];
    public string Label(string field) => ((Label)Bound(field)).Text;
    public List<SceneObject> Cards => Screen.Scene.Cards.ToList();

    /// <summary>The debug log of the running app, without time stamps.</summary>
    public List<string> LogLines() => App.Log.Entries().Select(e => e.Text).ToList();

    /// <summary>The forms of the outbox in the record file on disk, each as its fields in order.</summary>
    public List<List<KeyValuePair<string, string>>> SavedOutbox()
    {
        var read = new RecordFile(Folder).Read();
        Assert.Null(read.Problem);
        return read.Values.TryGetValue("outbox", out var v) ? OutboxForms.Parse(v.Text) : new();
    }

    /// <summary>A text as a scenario writes it: in double quotes, with its escapes.</summary>
    public static string Q(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in text)
            sb.Append(c switch { '"' => "\\\"", '\\' => "\\\\", '\n' => "\\n", '\t' => "\\t", _ => c.ToString() });
        return sb.Append('"').ToString();
    }

    public void Dispose()
    {
        failures.Dispose();
        runner.Dispose();
    }
}
