using System.Text;
using Quillmoor.Tests.Network;

namespace Quillmoor.Tests.Window;

/// <summary>
/// A long text in the real window read without the wheel: the keys scroll the text that has the
/// focus (given by a click on it, or by Tab, which also rings it), and its scroll thumb can be dragged.
/// </summary>
[Collection("window")]
public class ScrollKeyTests
{
    private static string LongRules()
    {
        var text = new StringBuilder();
        for (var i = 1; i <= 120; i++) text.Append("Rule ").Append(i).Append(": miners earn their tier's rate once a second while they hold a slot.\n");
        return text.ToString();
    }

    private static Spot Scrolled(WindowSession s, Func<float, bool> when, string what) =>
        s.WaitForSpot(sp => sp.Name == "RulesText" && sp.Kind == "scroll" && when(sp.Scrolled), what, TimeSpan.FromSeconds(10));

    [WindowFact("button:Buttonscript.RulesButton")]
    public void The_keys_and_the_dragged_thumb_scroll_the_focused_text_and_the_wheel_still_does()
    {
        using var server = LoopbackServer.Start(r => r.Path == "/quillmoor/rules.txt" ? Reply.Text(LongRules()) : Reply.Text("", 404));
        using var s = new WindowSession { TextHost = server.BaseUrl };
        s.Record();
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.Click(s.WaitForButton("Buttonscript.RulesButton"));
        var text = Scrolled(s, v => v == 0, "the long rules text, scrolling");
        var boxHeight = text.Height / s.Scale;

        // A click on the text gives it the keys.
        s.Click(text);
        s.Keys("Next");
        var paged = Scrolled(s, v => v > 0, "PageDown scrolling the clicked text").Scrolled;
        Assert.InRange(paged, boxHeight * 0.5f, boxHeight);
        s.Keys("Down");
        var down = Scrolled(s, v => v > paged, "Down scrolling on").Scrolled;
        s.Keys("Up");
        Scrolled(s, v => v < down, "Up scrolling back");
        s.Keys("End");
        var end = Scrolled(s, v => v > down + boxHeight, "End going to the end").Scrolled;
        s.Keys("Prior");
        Scrolled(s, v => v < end && v > end - boxHeight, "PageUp going one page back");
        s.Keys("Home");
        Scrolled(s, v => v == 0, "Home going back to the start");
        // A click gives no focus ring: that is the keyboard's.
        Assert.False(Ringed(s.Capture(), s, text), "a click on the text drew a focus ring");

        // Dragging the thumb, at the right edge of the text's box, moves the text the more, since it is longer than its box.
        var (x, y) = ((int)(text.X + text.Width - 3), (int)(text.Y + 10 * s.Scale));
        s.Drag(x, y, x, y + (int)(120 * s.Scale));
        var dragged = Scrolled(s, v => v > 120, "the dragged thumb scrolling the text").Scrolled;

        // The wheel goes on scrolling it.
        s.Wheel(text, 3);
        var wheeled = Scrolled(s, v => v > dragged, "the wheel scrolling on").Scrolled;

        // Tab reaches the text too, and rings it; the keys then act on it. (The click left the
        // focus on it: Tab first takes it on to what follows.)
        s.Keys("Tab");
        s.TabTo(sp => sp.Name == "RulesText", "the rules text", back: true);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!Ringed(s.Capture(), s, text) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(Ringed(s.Capture(), s, text), "the text reached with Tab shows no focus ring");
        s.Keys("Home");
        Assert.True(wheeled > 0);
        Scrolled(s, v => v == 0, "Home on the text reached with Tab");
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }

    /// <summary>Whether the top edge of the region is drawn in the focus colour along most of its width.</summary>
    private static bool Ringed(WindowCapture shot, WindowSession s, Spot region)
    {
        const uint focus = 0x7CB3FF;
        var y = (int)MathF.Round(region.Y + 0.5f * s.Scale);
        var from = (int)(region.X + region.Width * 0.2f);
        var to = (int)(region.X + region.Width * 0.8f);
        var hits = 0;
        for (var x = from; x < to; x++)
            if (shot.Inside(x, y) && WindowCapture.Near(shot[x, y], focus, 40)) hits++;
        return hits > (to - from) * 0.8;
    }
}
