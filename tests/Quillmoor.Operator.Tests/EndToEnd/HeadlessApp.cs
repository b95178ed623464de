using System.Text;
using System.Text.Json;
using Quillmoor.Desktop.Headless;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Operator.Tests.EndToEnd;

/// <summary>
/// The real app, run in this process by its headless runner, with both of its settings (text host
/// and mail relay) pointed at one operator service on loopback. The runner and its record folder
/// last across several pieces of scenario text, so a test can act on the service between them.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    private readonly StringWriter output = new();
    private readonly ScenarioRunner runner;

    public HeadlessApp(int servicePort)
    {
        var service = $"http://127.0.0.1:{servicePort}";
        runner = new ScenarioRunner(null, output, new Dictionary<string, string> { ["texthost"] = service, ["mailrelay"] = service });
    }

    /// <summary>Runs a piece of scenario text; every expectation in it must hold.</summary>
    public void Run(string script)
    {
        var code = runner.RunText(script);
        Assert.True(code == 0, $"exit {code}\n{script}\n--- runner output ---\n{output}");
    }

    /// <summary>The text of a label of the running app, by its bound field.</summary>
    public string Label(string field) =>
        ((Label)(runner.Run?.Screen?.Bound[field] ?? throw new InvalidOperationException("no app is running"))).Text;

    /// <summary>The withdrawal forms waiting in the outbox of the record file on disk, each as its fields in order.</summary>
    public List<List<KeyValuePair<string, string>>> SavedOutbox()
    {
        var record = new RecordFile(runner.Folder).Read();
        Assert.Null(record.Problem);
        if (!record.Values.TryGetValue("outbox", out var outbox) || string.IsNullOrEmpty(outbox.Text))
        {
            return [];
        }

        using var json = JsonDocument.Parse(outbox.Text);
        return json.RootElement.EnumerateArray()
            .Select(form => form.EnumerateObject().Select(field => KeyValuePair.Create(field.Name, field.Value.GetString()!)).ToList())
            .ToList();
    }

    /// <summary>A text written for a scenario line: in double quotes, with the runner's escapes.</summary>
    public static string Quoted(string text)
    {
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            quoted.Append(c switch { '"' => "\\\"", '\\' => "\\\\", '\n' => "\\n", '\t' => "\\t", _ => c.ToString() });
        }

        return quoted.Append('"').ToString();
    }

    public void Dispose() => runner.Dispose();
}
