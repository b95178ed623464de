using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Network;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Faults;

/// <summary>Saves that fail (a full disk) or are cut short (a crash) never leave the relay and the record disagreeing.</summary>
public class SaveFailureTests
{
    /// <summary>
    /// Makes every save of this process fail, as on a full disk: a folder stands where the save
    /// writes its temporary file. Removing it gives the disk room again.
    /// </summary>
    private sealed class FullDisk(string folder) : IDisposable
    {
        private readonly string blocker = Directory.CreateDirectory(Path.Combine(folder, $".record.{Environment.ProcessId}.tmp")).FullName;

        public void Dispose()
        {
            if (Directory.Exists(blocker)) Directory.Delete(blocker);
        }
    }

    /// <summary>
    /// On a full disk a withdrawal cannot be booked: it is undone at once, the screen says that
    /// nothing was deducted or sent, and no request goes out, in this run or after a crash. The log's
    /// "Save failed" line becomes a notice of the window. Once the disk has room, the same
    /// withdrawal is booked and sent once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_withdrawal_whose_booking_cannot_be_saved_is_undone_and_said_to_have_failed(bool crashWhileFull)
    {
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        using var app = new HeadlessSession();
        app.Run($"""
            setting texthost http://127.0.0.1:{LoopbackServer.NoListener}
            setting mailrelay {relay.BaseUrl}
            pref float balbit 100
            start
            frame
            """);
        var full = new FullDisk(app.Folder);
        app.Run("""
            type Withdrawscript.amount "10"
            frame
            press Withdrawscript.WithdrawalPayment
            expect label Withdrawscript.error "Failed, not saved: nothing was deducted or sent."
            expect hidden Withdrawscript.paymentD
            expect label Withdrawscript.paymentC ""
            expect label Withdrawscript.waiting ""
            expect pref float balbit 100
            expect saved float balbit 100
            frame
            expect label Mainscript.balance1 "100 QMX"
            settle
            wait 12
            settle
            expect saved float balbit 100
            """);
        Assert.Empty(relay.Requests);
        Assert.Empty(Outbox(app));
        var saveFailed = Assert.Single(app.LogLines(), l => l.StartsWith("Save failed, will retry at the next save: ", StringComparison.Ordinal));
        var notice = WindowLook.FromFolder(global::app.QuillmoorApp.LayoutFolder).Notices.FirstOrDefault(r => r.Log.IsMatch(saveFailed));
        Assert.NotNull(notice);
        Assert.Equal((Tone.Failure, "Your progress could not be saved to disk. The app tries again at its next save."), (notice.Tone, notice.Text));
        if (crashWhileFull)
        {
            app.Run("crash");
            full.Dispose();
            app.Run("""
                start
                settle
                wait 30
                settle
                expect saved float balbit 100
                expect missing outbox
                expect label Withdrawscript.waiting ""
                """);
            Assert.Empty(relay.Requests);
            return;
        }
        full.Dispose();
        app.Run("""
            press Withdrawscript.WithdrawalPayment
            expect label Withdrawscript.error "Withdraw has been successfull, Fee Node: 4 QMX."
            expect shown Withdrawscript.paymentD
            expect saved float balbit 90
            settle
            wait 30
            settle
            expect logcount "Email sent successfully." 1
            expect label Withdrawscript.waiting ""
            """);
        Assert.Equal("10 QMX", Assert.Single(relay.Requests).Field("coins"));
        Assert.Empty(app.SavedOutbox());
    }

    /// <summary>The forms of the outbox as the running app holds them.</summary>
    private static List<string> Outbox(HeadlessSession app) =>
        app.App.Prefs.GetString("outbox") is { Length: > 0 } text ? System.Text.Json.JsonDocument.Parse(text).RootElement.EnumerateArray().Select(f => f.GetRawText()).ToList() : [];

    [Fact]
    public void Temporary_files_of_saves_cut_short_by_a_crash_are_removed_at_the_next_start()
    {
        using var dir = new TempFolder();
        var record = new RecordFile(dir.Path);
        record.Write(new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(42f) });
        string[] leftoverNames = [".record.4242.tmp", ".record.77.tmp"];
        var leftovers = leftoverNames.Select(dir.File).ToList();
        foreach (var f in leftovers) File.WriteAllText(f, "{\"format\":\"quillmoor-rec");
        var other = dir.File("notes.tmp");
        File.WriteAllText(other, "not ours");
        var closed = $"http://127.0.0.1:{LoopbackServer.NoListener}";
        using var app = new LiveApp(dir.Path, closed, closed);
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(other));
        Assert.False(app.Run.RecordWasBad);
        Assert.Equal(42f, app.Run.Prefs.GetFloat("balbit"));
    }
}
