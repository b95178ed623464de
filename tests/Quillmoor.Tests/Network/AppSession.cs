using System.Text;
using System.Text.Json;
using Quillmoor.Desktop.Headless;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Tests.Network;

/// <summary>
/// One headless runner kept across several pieces of scenario text, so that a test can look at its
/// server or change it between the pieces. Every piece must hold.
/// </summary>
public sealed class AppSession : IDisposable
{
    private readonly StringWriter output = new();
    private readonly ScenarioRunner runner;

    public AppSession(string? folder = null) => runner = new ScenarioRunner(folder, output);

    public string Folder => runner.Folder;
    public string Output => output.ToString();

    public void Run(string script)
    {
        var code = runner.RunText(script);
        Assert.True(code == 0, $"exit {code}\n{script}\n---\n{output}");
    }

    public SceneObject Bound(string field) => runner.Run?.Screen?.Bound[field] ?? throw new InvalidOperationException("no app is running");
    public string Label(string field) => ((Label)Bound(field)).Text;

    /// <summary>The debug log of the running app, without time stamps.</summary>
    public List<string> LogLines() => runner.Run?.Log.Entries().Select(e => e.Text).ToList() ?? throw new InvalidOperationException("no app is running");

    /// <summary>The forms of the outbox in the record file on disk, each as its fields in order.</summary>
    public List<List<KeyValuePair<string, string>>> SavedOutbox()
    {
        var read = new RecordFile(Folder).Read();
        Assert.Null(read.Problem);
        if (!read.Values.TryGetValue("outbox", out var v) || string.IsNullOrEmpty(v.Text)) return new();
        using var doc = JsonDocument.Parse(v.Text);
        return doc.RootElement.EnumerateArray()
            .Select(f => f.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetString()!)).ToList())
            .ToList();
    }

    /// <summary>A text as a scenario writes it: in double quotes, with its escapes.</summary>
    public static string Q(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in text)
            sb.Append(c switch { '"' => "\\\"", '\\' => "\\\\", '\n' => "\\n", '\t' => "\\t", _ => c.ToString() });
        return sb.Append('"').ToString();
    }

    public void Dispose() => runner.Dispose();
}
