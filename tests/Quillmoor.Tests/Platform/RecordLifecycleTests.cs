/*
 * Runs scripted sessions of the app against record folders prepared on disk, then checks the
 * files, the log and the exit code. Scenarios that need only one app run inside the test process;
 * tests of the lock, special disks and signals start a separate process and read its output. The
 * shared rule is that saved progress is not lost silently: an unreadable record is kept under
 * another name or left in place, and a failed save leaves the old record whole and is logged.
 */
using System.Runtime.InteropServices;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Platform;

/// <summary>The record across starts: bad files, failed saves, a second app, signals.</summary>
public class RecordLifecycleTests
{
    [Theory]
    [InlineData("garbage", "\u0001\u0002 not json at all")]
    [InlineData("empty", "")]
    [InlineData("cut off", "{\"format\":\"quillmoor-record\",\"version\":1,\"keys\":{\"balbit\":{\"kind\":\"float\",\"bi")]
    public void A_bad_record_is_moved_aside_and_the_app_starts_empty(string what, string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(RecordFile.FileName), content);
        var result = Scenario.Passes("""
            start
            expect missing balbit
            expect cards 0
            frame
            expect label Mainscript.balance1 "0 QMX"
            """, dir.Path);
        var aside = Directory.GetFiles(dir.Path, "record.corrupt-*.json");
        Assert.True(aside.Length == 1, what);
        // The moved file must hold the same text as before, so that a damaged game can still be
        // examined or rescued.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        var log = File.ReadAllText(dir.File(AppRun.LogFileName));
        Assert.Contains("The saved game could not be read", log);
        Assert.Contains(Path.GetFileName(aside[0]), log);
        Assert.Equal(0, result.ExitCode);
    }

    /// <summary>
    /// A record kept elsewhere behind a link is read through the link and saved through it: the
    /// file at the end of the links gets the new record, and every link stays a link.
    /// </summary>
    [Theory]
    [InlineData("an absolute link")]
    [InlineData("a relative link")]
    [InlineData("a link to a link")]
    public void A_record_that_is_a_link_is_saved_through_the_link(string what)
    {
        using var dir = new TempFolder();
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var elsewhere = Directory.CreateDirectory(dir.File("elsewhere")).FullName;
        new RecordFile(elsewhere).Write(new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(5f) });
        var real = Path.Combine(elsewhere, RecordFile.FileName);
        var record = Path.Combine(data, RecordFile.FileName);
        var middle = dir.File("middle.json");
        // Each pair is a link and the target text it is created with. A relative target is
        // resolved from the link's own folder, so from data it goes up one level and into
        // elsewhere. The last case chains two links: the record leads to middle.json, which leads
        // to the real file.
        var links = what switch
        {
            "an absolute link" => new[] { (record, real) },
            "a relative link" => [(record, Path.Combine("..", "elsewhere", RecordFile.FileName))],
            _ => [(record, middle), (middle, real)],
        };
        foreach (var (link, target) in links) File.CreateSymbolicLink(link, target);

        // The starting 5 shows that the read followed the link, and 5 plus the top-up of 20 gives
        // the 25 that must be saved.
        Scenario.Passes("""
            start
            expect pref float balbit 5
            press Purchasescript.TopUp20
            expect saved float balbit 25
            stop
            """, data);

        // LinkTarget gives the immediate target as it was stored, so this also shows that a
        // relative link was not rewritten as an absolute one and that no link in the chain was
        // replaced by a file.
        foreach (var (link, target) in links) Assert.Equal(target, new FileInfo(link).LinkTarget);
        var saved = new RecordFile(elsewhere).Read();
        Assert.Null(saved.Problem);
        Assert.Equal(25f, saved.Values["balbit"].Float);
        // Both folders are searched, because a temporary file could be left beside the link or
        // beside the real record.
        Assert.Empty(Directory.GetFiles(data, ".record.*.tmp").Concat(Directory.GetFiles(elsewhere, ".record.*.tmp")));
    }

    /// <summary>
    /// A folder where the record should be, or a link to one, is an unreadable record: moved aside
    /// (a link as a link, what it leads to untouched), said so, and the new game is saved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_that_is_a_folder_is_moved_aside_and_the_new_game_is_saved(bool throughALink)
    {
        using var dir = new TempFolder();
        var record = dir.File(RecordFile.FileName);
        // Without a link the folder itself stands where the record should be. With one, the folder
        // is elsewhere and only a link to it has the record's name.
        var folder = throughALink ? dir.File("elsewhere") : record;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "inside.txt"), "kept");
        if (throughALink) File.CreateSymbolicLink(record, folder);

        // The clock is set before the start, so the name of the moved record is known: 09:05:00 on
        // 3 February 2025 gives 20250203-090500.
        Scenario.Passes("""
            now 2025-02-03T09:05:00
            start
            expect missing balbit
            press Purchasescript.TopUp20
            expect saved float balbit 20
            stop
            """, dir.Path);

        var aside = dir.File("record.corrupt-20250203-090500.json");
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        // A link must still point at the same folder after the move, while a real folder has no
        // link target and gives null.
        Assert.Equal(throughALink ? folder : null, new FileInfo(aside).LinkTarget);
        if (throughALink) Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "inside.txt")));
        Assert.True(File.Exists(record));
        // The new record must be a plain file. If the old link were still in use, the new game
        // would be written to the place it leads to.
        Assert.Null(new FileInfo(record).LinkTarget);
        var log = File.ReadAllText(dir.File(AppRun.LogFileName));
        Assert.Contains("The saved game could not be read (is a folder, not a file); it was moved to record.corrupt-20250203-090500.json, and a new game starts.", log);
        Assert.DoesNotContain("Save failed", log);
    }

    [Fact]
    public void An_unreadable_record_that_cannot_be_moved_aside_is_never_written_over()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(RecordFile.FileName), "not a record");
        // A folder under the name the record would be moved to makes the move fail.
        Directory.CreateDirectory(dir.File("record.corrupt-20250203-090500.json"));
        // The clock must match the name of the blocking folder, or the move would succeed. The
        // script checks the balance of 20 in memory only, since the save that follows the top-up
        // is refused.
        Scenario.Passes("""
            now 2025-02-03T09:05:00
            start
            press Purchasescript.TopUp20
            expect pref float balbit 20
            stop
            """, dir.Path);
        Assert.Equal("not a record", File.ReadAllText(dir.File(RecordFile.FileName)));
        var log = File.ReadAllText(dir.File(AppRun.LogFileName));
        Assert.Contains("could not be moved aside", log);
        Assert.Contains("Save failed, will retry at the next save: the saved game that could not be read is still in place and is not written over", log);
    }

    [Fact]
    public void A_failed_save_at_exit_is_logged_and_the_old_record_stays_whole()
    {
        using var dir = new TempFolder();
        // The saved miner earns credits during the two-second wait, so the app has a changed
        // balance to write when it stops.
        new RecordFile(dir.Path).Write(new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(5f), ["zan1"] = PrefValue.Of(1.4f) });
        var before = File.ReadAllBytes(dir.File(RecordFile.FileName));
        // A folder under the temporary file's name blocks the write. The name contains this
        // process's id, which works because the scenario runs in the same process.
        Directory.CreateDirectory(dir.File($".record.{Environment.ProcessId}.tmp"));
        Scenario.Passes("""
            start
            wait 2
            stop
            expect log "Quillmoor stopped."
            expect saved float balbit 5
            """, dir.Path);
        // Comparing bytes is stricter than reading the balance back: the old file must not have
        // been rewritten at all, even with equal values.
        Assert.Equal(before, File.ReadAllBytes(dir.File(RecordFile.FileName)));
        Assert.Contains("Save failed", File.ReadAllText(dir.File(AppRun.LogFileName)));
    }

    [Fact]
    public void A_second_app_on_the_same_record_stops_at_once_and_leaves_the_record_alone()
    {
        using var dir = new TempFolder();
        new RecordFile(dir.Path).Write(new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(7f) });
        var before = File.ReadAllBytes(dir.File(RecordFile.FileName));
        // The test process holds the lock for the whole test, playing the part of the first app,
        // so the process started below must be refused.
        using var first = RecordLock.TryTake(dir.Path, out _);
        Assert.NotNull(first);
        File.WriteAllText(dir.File("s.scn"), "start\nwait 5\nstop\n");
        var (code, output) = AppProcess.Finish(AppProcess.Start("--headless", "--script", dir.File("s.scn"), "--prefs", dir.Path), TimeSpan.FromSeconds(60));
        // The script asks for a wait of five seconds, but the app must give up at the lock with
        // exit code 2.
        Assert.Equal(2, code);
        Assert.Contains("Another Quillmoor is already running", output);
        Assert.Equal(before, File.ReadAllBytes(dir.File(RecordFile.FileName)));
    }

    /// <summary>
    /// Both disks must be told apart from a folder locked by another app: the reason given by the
    /// system is reported, and the app still runs with its progress in memory.
    /// </summary>
    [PrivateMountTheory]
    [InlineData(PrivateMount.Disk.ReadOnly, "Read-only file system")]
    [InlineData(PrivateMount.Disk.Full, "No space left on device")]
    public void A_data_folder_that_cannot_be_written_is_named_as_such_and_the_app_starts_with_a_notice(PrivateMount.Disk disk, string reason)
    {
        using var dir = new TempFolder();
        var mount = Directory.CreateDirectory(dir.File("mnt")).FullName;
        File.WriteAllText(dir.File("s.scn"), """
            start
            frame
            press Purchasescript.TopUp20
            frame
            expect pref float balbit 20
            expect label Mainscript.balance1 "20 QMX"
            stop
            """);
        var (code, output) = AppProcess.Finish(PrivateMount.Start(mount, disk, "--headless", "--script", dir.File("s.scn")), TimeSpan.FromSeconds(60));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Another Quillmoor", output);
        Assert.Contains($"The data folder {mount}/data cannot be written ({reason}", output);
        Assert.Contains("progress cannot be saved", output);
        Assert.Contains("Save failed, will retry at the next save: ", output);
        // The count matches the two expect lines of the script, so it shows that the app ran on to
        // the end and did not stop at the failed saves.
        Assert.Contains("scenario: 2 expectations, 0 failed", output);
    }

    [PrivateMountFact]
    public void Once_a_full_disk_has_room_again_the_next_save_takes_the_lock_and_saves()
    {
        using var dir = new TempFolder();
        var mount = Directory.CreateDirectory(dir.File("mnt")).FullName;
        // The request of the send button reaches a relay that gives the disk room before it answers.
        var app = new TaskCompletionSource<int>();
        // The relay must start before the app, because its address goes into the script, yet it
        // needs the app's process id to reach the mount. The completion source bridges this: the
        // handler waits for the id, which is set once the process has started.
        using var relay = Network.LoopbackServer.Start(_ =>
        {
            PrivateMount.GiveRoom(app.Task.Result, mount);
            return Network.Reply.Text("0");
        });
        // The first top-up is made while the disk is full, so 20 is expected only in memory. The
        // mail request then frees space, and the log line shows that it was answered before the
        // second top-up. That save must hold 40, so the first 20 was not lost.
        File.WriteAllText(dir.File("s.scn"), $"""
            setting texthost http://127.0.0.1:{Network.LoopbackServer.NoListener}
            setting mailrelay {relay.BaseUrl}
            start
            frame
            press Purchasescript.TopUp20
            expect pref float balbit 20
            press Withdrawscript.SentEmailButton
            settle
            expect log "Email sent successfully."
            press Purchasescript.TopUp20
            expect saved float balbit 40
            stop
            """);
        var process = PrivateMount.Start(mount, PrivateMount.Disk.Full, "--headless", "--script", dir.File("s.scn"));
        app.SetResult(process.Id);
        var (code, output) = AppProcess.Finish(process, TimeSpan.FromSeconds(60));
        Assert.True(code == 0, output);
        Assert.Contains("No space left on device", output);
        Assert.Contains("Save failed, will retry at the next save: ", output);
        Assert.Contains("The data folder can be written again: progress is saved from now on.", output);
    }

    [PosixFact]
    public void SIGTERM_ends_the_app_normally_and_saves_unsaved_credits()
    {
        using var dir = new TempFolder();
        // One N9 miner on a clock that starts at a known moment; the wait runs frames until the signal.
        var started = new DateTime(2025, 1, 1, 0, 0, 0);
        // The wait is far longer than the test allows, so the run can end in time only through the
        // signal.
        File.WriteAllText(dir.File("s.scn"), "now 2025-01-01T00:00:00\npref float zan1 1.4\nstart\nwait 100000000\n");
        var p = AppProcess.Start("--headless", "--script", dir.File("s.scn"), "--prefs", dir.Path);
        // Wait until the app runs: the lock file names its process.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !File.Exists(dir.File(RecordLock.FileName))) Thread.Sleep(50);
        // The lock file shows only that the app has begun, so another second is left for frames to
        // run and credits to build up before the signal.
        Thread.Sleep(1000);
        // 15 is SIGTERM, and a result of 0 means that the signal was sent.
        Assert.Equal(0, kill(p.Id, 15));
        var (code, output) = AppProcess.Finish(p, TimeSpan.FromSeconds(60));
        // The exit code is 2 although the app closed normally, because the script did not reach
        // its end.
        Assert.Equal(2, code);
        Assert.Contains("scenario: interrupted; the app made its normal exit", output);

        // The log stamps its lines with the game clock, so its last line tells how long the app mined.
        var stopped = File.ReadAllLines(dir.File(AppRun.LogFileName)).Last(l => l.EndsWith(" Quillmoor stopped.", StringComparison.Ordinal));
        // The first 23 characters of the line are its time, down to milliseconds. Subtracting the
        // scripted start gives the mining time by the game clock, so a slow start of the process
        // does not count.
        var mined = (DateTime.ParseExact(stopped[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) - started).TotalSeconds;
        Assert.True(mined >= 1, $"the app mined for {mined} s only:\n{output}");

        var saved = new RecordFile(dir.Path).Read();
        Assert.Null(saved.Problem);
        Assert.Equal(1.4f, saved.Values["zan1"].Float);
        // Every credit of the run is in the saved balance: one of 0.00045 a second, less a tick at
        // either end; the sum is kept in 32 bits, so allow its rounding.
        const double N9Rate = 0.00045;
        var balance = (double)saved.Values["balbit"].Float;
        // For 3.2 s of mining, the lower bound counts floor(2.2) = 2 seconds and the upper one
        // ceil(4.2) = 5. With the 1 percent margins, the balance must lie between 0.000891 and
        // 0.0022725.
        var least = 0.99 * N9Rate * Math.Floor(mined - 1);
        var most = 1.01 * N9Rate * Math.Ceiling(mined + 1);
        Assert.True(balance >= least && balance <= most,
            $"after {mined:0.###} s of mining the record holds {balance}, expected {least} to {most}\n{output}");
    }

    /// <summary>
    /// Sends a signal through the C library. It exists only on Unix-like systems, so its caller
    /// carries the attribute for those.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
