using System.Globalization;

namespace Quillmoor.Tests.Window;

/// <summary>
/// A window resized while the ticker moves, larger, smaller and back: it keeps running, and at each
/// size what the screen shows is the kept screen, and the kept screen is the screen painted afresh.
/// </summary>
[Collection("window")]
public class ResizeTests
{
    [WindowFact("controller:Scroll")]
    public void A_window_resized_again_and_again_goes_on_showing_the_whole_screen_right()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 5f));
        s.Arguments.AddRange(["--redraw-check", "1"]);
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        var sizes = new[] { (600, 900), (300, 500), (451, 801), (800, 400), (450, 800) };
        foreach (var (w, h) in sizes)
        {
            s.Resize(w, h);
            // A check at this size: the kept screen has the window's pixels.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!Checked(s.Log(), w * h) && DateTime.UtcNow < until && s.Running) Thread.Sleep(100);
            Assert.True(s.Running, $"the window ended at {w} x {h}:\n{s.Log()}");
        }
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        var log = s.Log();
        foreach (var (w, h) in sizes) Assert.True(Checked(log, w * h), $"no redraw check at {w} x {h}:\n{log}");
        KeptScreenLog.AllEqual(KeptScreenLog.RedrawLine(), log);
        KeptScreenLog.AllEqual(KeptScreenLog.ShownLine(), log);
        Assert.DoesNotContain("the X server refused", log);
    }

    private static bool Checked(string log, int pixels) =>
        KeptScreenLog.RedrawLine().Matches(log).Any(m => m.Groups["total"].Value == pixels.ToString(CultureInfo.InvariantCulture));
}
