/*
 * Turns each .scn file in the scenarios folder beside the test assembly, subfolders included, into
 * its own test case named by relative path, in ordinal order so that the listing does not depend
 * on the file system.
 */
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests;

/// <summary>Every scenario file shipped under tests/scenarios runs through the headless runner and must hold.</summary>
public class ScenarioFileTests
{
    public static TheoryData<string> Files()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "scenarios");
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(root, "*.scn", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Scenario_holds(string file)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenarios", file));
        Scenario.Passes(text);
    }
}
