using Quillmoor.Platform.Logging;

namespace Quillmoor.Tests.Platform;

/// <summary>The debug log's file: one that cannot be opened at start is tried again, less and less often, and gets what it missed.</summary>
public class DebugLogTests
{
    private static readonly DateTime Start = new(2025, 3, 4, 10, 0, 0);

    [Fact]
    public void A_log_file_that_could_not_be_opened_is_tried_again_later_and_gets_the_lines_it_missed()
    {
        using var dir = new TempFolder();
        var path = dir.File("quillmoor.log");
        // A folder in the file's place: the file cannot be opened until it goes.
        Directory.CreateDirectory(path);
        var t = Start;
        using var log = new DebugLog(() => t, null);
        log.OpenFile(path);
        log.Write("first");

        // The first try again comes 5 s later; the folder is still there, so the next comes 10 s after that.
        t = Start.AddSeconds(5);
        log.Write("second");
        Directory.Delete(path);
        t = Start.AddSeconds(14);
        log.Write("third");
        Assert.False(File.Exists(path), "the file was tried again before its time");

        t = Start.AddSeconds(15);
        log.Write("fourth");
        Assert.True(File.Exists(path), "the file was never tried again");
        log.Write("fifth");
        var lines = File.ReadAllLines(path).Select(l => l[24..]).ToList();
        Assert.Equal(6, lines.Count);
        Assert.StartsWith($"Log file {path} cannot be opened: ", lines[0]);
        Assert.Equal(["first", "second", "third", "fourth", "fifth"], lines[1..]);
        Assert.StartsWith("2025-03-04 10:00:14.000 third", File.ReadAllLines(path)[3]);
    }

    [Fact]
    public void After_a_long_time_without_the_file_only_the_latest_lines_are_added_and_the_rest_is_counted()
    {
        using var dir = new TempFolder();
        var path = dir.File("quillmoor.log");
        Directory.CreateDirectory(path);
        var t = Start;
        using var log = new DebugLog(() => t, null);
        log.OpenFile(path);
        for (var i = 0; i < DebugLog.CatchUp + 9; i++) log.Write($"line {i}");
        Directory.Delete(path);

        t = Start.AddSeconds(5);
        log.Write("back");

        var lines = File.ReadAllLines(path).Select(l => l[24..]).ToList();
        Assert.Equal($"10 lines written while this file could not be opened are not in it", lines[0]);
        Assert.Equal("line 9", lines[1]);
        Assert.Equal($"line {DebugLog.CatchUp + 8}", lines[^2]);
        Assert.Equal("back", lines[^1]);
        Assert.Equal(DebugLog.CatchUp + 2, lines.Count);
    }
}
