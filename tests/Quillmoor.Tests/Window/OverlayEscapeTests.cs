using Quillmoor.Platform.Storage;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Escape closes what is drawn over everything else first: the log view (F12), then the banner of a
/// saved game that could not be read, and reaches the panels under them only once both are gone.
/// The ticker stands still in these runs, so that two pictures of the same screen are equal.
/// </summary>
[Collection("window")]
public class OverlayEscapeTests
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(8);

    [WindowFact("program:xwd", "controller:Scroll", "button:Purchasescript.TopUp10")]
    public void Escape_closes_the_log_view_and_leaves_the_panel_under_it_open()
    {
        using var still = AppCopy.WithTicker(0);
        using var s = new WindowSession();
        s.Record(("balbit", 5f));
        s.Start(frames: 100_000, still.Executable);
        s.WaitForFirstFrame();
        s.Click(s.WaitForButton("Buttonscript.BuyCoinButton"));
        s.WaitForButton("Purchasescript.TopUp10", Soon);
        // The notices of the texts that could not be loaded have gone.
        Thread.Sleep(5000);
        var panel = s.Capture();

        s.Keys("F12");
        Thread.Sleep(400);
        var log = s.Capture();
        Assert.True(panel.Differ(log) > panel.Width * panel.Height / 4, "F12 did not open the log view over the window");

        // Keys meant for the panel under the log view go nowhere: a Tab would ring one of its buttons.
        s.Keys("Tab", "Tab");
        s.Keys("Escape");
        Thread.Sleep(400);
        var after = s.Capture();
        var left = panel.Differ(after);
        Assert.True(left == 0, $"after Escape {left} pixels differ from the open top-ups before F12: the log view stayed, the panel went, or a key reached it");
        Assert.Contains(s.Spots(), sp => sp.Reachable && sp.Calls == "Purchasescript.TopUp10");

        // The next Escape is the panel's again.
        s.Keys("Escape");
        s.WaitForGone(sp => sp.Reachable && sp.Calls == "Purchasescript.TopUp10", "the top-ups", Soon);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }

    [WindowFact("program:xwd", "controller:Scroll")]
    public void Escape_dismisses_the_banner_of_a_saved_game_that_could_not_be_read()
    {
        using var still = AppCopy.WithTicker(0);
        using var s = new WindowSession();
        File.WriteAllText(Path.Combine(s.Prefs, RecordFile.FileName), "not a saved game");
        s.Start(frames: 100_000, still.Executable);
        s.WaitForFirstFrame();
        // The banner stays until it is dismissed; the short notices of the texts go after four seconds.
        Thread.Sleep(5500);
        var banner = s.Capture();

        s.Keys("Escape");
        Thread.Sleep(500);
        var gone = s.Capture();
        Assert.True(banner.Differ(gone) > 500, "Escape left the banner on the screen");

        // The first welcome page has nothing to close: another Escape changes nothing.
        s.Keys("Escape");
        Thread.Sleep(500);
        var again = s.Capture();
        var changed = gone.Differ(again);
        Assert.True(changed == 0, $"a second Escape changed {changed} pixels of the first welcome page");
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }
}
