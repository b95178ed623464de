using Quillmoor.Desktop.Headless;

namespace Quillmoor.Tests.Support;

/// <summary>Runs scenario text through the headless runner and keeps what it printed.</summary>
public sealed class ScenarioResult
{
    public required int ExitCode { get; init; }
    public required string Output { get; init; }
    /// <summary>Failures of controller code that the runtime logged and went on from.</summary>
    public required IReadOnlyList<string> Failures { get; init; }
    public override string ToString() => $"exit {ExitCode}\n{Output}";
}

public static class Scenario
{
    /// <summary>Runs a script in a fresh record folder (or the given one) and gives its exit code, output and failures.</summary>
    public static ScenarioResult Run(string script, string? prefsFolder = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        var output = new StringWriter();
        using var runner = new ScenarioRunner(prefsFolder, output, settings);
        using var watch = new FailureWatch(runner.Folder);
        var code = runner.RunText(script);
        return new ScenarioResult { ExitCode = code, Output = output.ToString(), Failures = watch.Failures };
    }

    /// <summary>
    /// Runs a script that must hold throughout, with no failure of controller code; fails the test
    /// with the runner's report otherwise.
    /// </summary>
    public static ScenarioResult Passes(string script, string? prefsFolder = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        var result = Run(script, prefsFolder, settings);
        Xunit.Assert.True(result.ExitCode == 0, result.ToString());
        Xunit.Assert.True(result.Failures.Count == 0, "controller code failed:\n  " + string.Join("\n  ", result.Failures) + "\n---\n" + result);
        return result;
    }
}
