using System.Text.RegularExpressions;

namespace Quillmoor.Tests.Window;

/// <summary>The lines --redraw-check writes to the window's log, and the check that every one of them found nothing amiss.</summary>
internal static partial class KeptScreenLog
{
    /// <summary>The kept screen against the screen painted afresh.</summary>
    [GeneratedRegex(@"Window: redraw check \d+ at [\d.]+ s: (?<differ>\d+) of (?<total>\d+) pixels differ")]
    public static partial Regex RedrawLine();

    /// <summary>What the window shows, read back from the X server, against the kept screen.</summary>
    [GeneratedRegex(@"Window: the window shows the kept screen but for (?<differ>\d+) pixels; (?<parts>\d+) frames so far presented a part of it\.")]
    public static partial Regex ShownLine();

    /// <summary>Every line of the kind in the log shows 0 differing pixels.</summary>
    public static void AllEqual(Regex line, string log) =>
        Assert.All(line.Matches(log), m => Assert.True(m.Groups["differ"].Value == "0", $"{m.Value}\n{log}"));
}
