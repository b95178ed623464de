using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmoor.Tests.Window;

/// <summary>
/// What the window paints and presents, from its own frame statistics (--frame-stats): a moving
/// ticker repaints its strip and nothing else, an unchanged screen is not presented again and
/// again, and a window that cannot be seen is not painted at all.
/// </summary>
[Collection("window")]
public partial class RepaintTests
{
    private sealed record Stats(int Frames, double PaintedPercent, int Presented);

    private static List<Stats> StatsOf(string log) => StatsLine().Matches(log).Select(m => new Stats(
        int.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture),
        double.Parse(m.Groups["painted"].Value, CultureInfo.InvariantCulture),
        int.Parse(m.Groups["presented"].Value, CultureInfo.InvariantCulture))).ToList();

    private static List<Stats> Watch(WindowSession s, int lines)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (StatsOf(s.Log()).Count < lines && DateTime.UtcNow < until) Thread.Sleep(100);
        return StatsOf(s.Log());
    }

    [WindowTheory("controller:Scroll")]
    [InlineData(60)]
    [InlineData(0)]
    public void A_moving_ticker_repaints_its_strip_alone_and_a_still_screen_is_neither_painted_nor_presented(int speed)
    {
        using var app = AppCopy.WithTicker(speed);
        using var s = new WindowSession();
        s.Record(("balbit", 5f));
        s.Arguments.AddRange(["--frame-stats", "3"]);
        s.Start(frames: 10_000_000, app.Executable);
        s.WaitForFirstFrame();
        // The first period holds the first frame, painted whole; the later ones show the steady state.
        var steady = Watch(s, 4).Skip(1).ToList();
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.True(steady.Count >= 3, "too few frame statistics:\n" + s.Log());
        var strip = WindowEnvironment.Bound("Scroll.textToScroll")!.Parent!.ScreenRect;
        var stripPercent = 100.0 * strip.Width * strip.Height / (WindowEnvironment.Screen.Scene.Width * WindowEnvironment.Screen.Scene.Height);
        foreach (var st in steady)
        {
            var what = $"{st} with the ticker at {speed}; its strip is {stripPercent:F1}% of the screen";
            if (speed != 0)
            {
                // What of the strip the text covers, old place and new (less while it runs off the
                // screen), a little more for the edges, and now and then a changed label.
                Assert.True(st.PaintedPercent > 0 && st.PaintedPercent < 1.5 * stripPercent, what);
                // Presented as it moves: in most frames, though not in one whose step is too short to show.
                Assert.True(st.Presented >= 10, what);
            }
            else
            {
                // Nothing moves: at most the clock's minute changes in a period.
                Assert.True(st.PaintedPercent < 0.5, what);
                Assert.True(st.Presented <= 3, what);
            }
        }
    }

    [WindowFact("controller:Scroll")]
    public void A_window_taken_off_the_screen_is_not_painted_and_is_painted_again_when_it_comes_back()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 5f));
        s.Arguments.AddRange(["--frame-stats", "1"]);
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        Watch(s, 2);
        s.Unmap();
        var before = StatsOf(s.Log()).Count;
        // Two whole periods off the screen.
        var off = Watch(s, before + 3).Skip(before + 1).ToList();
        s.Map();
        var back = StatsOf(s.Log()).Count;
        var on = Watch(s, back + 3).Skip(back + 1).ToList();
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.NotEmpty(off);
        Assert.All(off, st => Assert.True(st.Presented == 0 && st.PaintedPercent == 0, $"painted while off the screen: {st}"));
        Assert.NotEmpty(on);
        Assert.All(on, st => Assert.True(st.Presented > 0 && st.PaintedPercent > 0, $"not painted once back: {st}"));
    }

    [GeneratedRegex(@"Window: (?<frames>\d+) frames in [\d.]+ s; CPU [\d.]+ ms a frame; allocated \d+ B a frame, the renderer \d+ B; painted (?<painted>[\d.]+)% of the screen a frame; presented (?<presented>\d+) frames")]
    private static partial Regex StatsLine();
}
