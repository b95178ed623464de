using System.Globalization;

namespace Quillmoor.Tests.Window;

/// <summary>
/// What the screen shows, read back from the X server at the window's place, against the screen the
/// window keeps (--redraw-check): a moving ticker presents its strip alone, frame after frame, and
/// the screen stays whole and right, also after an overlay over all of it opened and closed, and
/// after the notice that shows at start (the texts cannot be loaded) went from over the moving ticker.
/// </summary>
[Collection("window")]
public class PresentTests
{
    private sealed record Shown(long Differ, long Parts);

    private static List<Shown> ShownOf(string log) => KeptScreenLog.ShownLine().Matches(log).Select(m => new Shown(
        long.Parse(m.Groups["differ"].Value, CultureInfo.InvariantCulture),
        long.Parse(m.Groups["parts"].Value, CultureInfo.InvariantCulture))).ToList();

    private static List<Shown> Watch(WindowSession s, int lines)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (ShownOf(s.Log()).Count < lines && DateTime.UtcNow < until) Thread.Sleep(100);
        return ShownOf(s.Log());
    }

    [WindowFact("controller:Scroll")]
    public void The_screen_shows_the_kept_screen_while_the_ticker_presents_its_strip_alone()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 5f));
        s.Arguments.AddRange(["--redraw-check", "1"]);
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        var before = Watch(s, 3);
        // The log view covers the whole window; once it is closed, the strips go on from a whole screen.
        s.Keys("F12");
        Thread.Sleep(500);
        s.Keys("F12");
        var after = Watch(s, before.Count + 3);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        var log = s.Log();
        Assert.True(before.Count >= 3 && after.Count >= before.Count + 3, "too few checks of what the screen shows:\n" + log);
        Assert.All(after, sh => Assert.True(sh.Differ == 0, $"the screen differs from the kept screen: {sh}\n{log}"));
        // The kept screen, painted strip by strip under and around the notice, is the screen painted afresh.
        Assert.NotEmpty(KeptScreenLog.RedrawLine().Matches(log));
        KeptScreenLog.AllEqual(KeptScreenLog.RedrawLine(), log);
        // The lines that the notice shows for.
        Assert.Matches(@"GET \S+ failed: ", log);
        if (log.Contains("Window: a frame presents the part of the screen that changed", StringComparison.Ordinal))
        {
            // The ticker moved the whole time: most frames presented its strip alone, before the log view and after it.
            Assert.True(before[^1].Parts >= 20, $"few frames presented a part before the log view: {before[^1]}");
            Assert.True(after[^1].Parts - after[before.Count].Parts >= 20, $"few frames presented a part after the log view: {after[^1]}");
        }
    }

    [WindowFact("controller:Scroll")]
    public void A_notice_that_goes_leaves_nothing_of_itself_on_a_still_screen()
    {
        // Nothing moves: only the notice (the texts cannot be loaded) and its going change the screen,
        // so whatever of its outline were left behind stays there for the checks to see.
        using var app = AppCopy.WithTicker(0);
        using var s = new WindowSession();
        s.Record(("balbit", 5f));
        s.Arguments.AddRange(["--redraw-check", "1"]);
        s.Start(frames: 10_000_000, app.Executable);
        s.WaitForFirstFrame();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (KeptScreenLog.RedrawLine().Count(s.Log()) < 3 && DateTime.UtcNow < until) Thread.Sleep(100);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        var log = s.Log();
        Assert.Matches(@"GET \S+ failed: ", log);
        Assert.True(KeptScreenLog.RedrawLine().Count(log) >= 3, "too few redraw checks:\n" + log);
        KeptScreenLog.AllEqual(KeptScreenLog.RedrawLine(), log);
    }
}
