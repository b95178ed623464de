/*
 * Runs the Scroll controller on a generated one-strip layout and compares the element's world
 * centre after frames at chosen game times. Layout builds the JSON, and TickerRun writes it to a
 * temporary folder, opens an app run on it and cleans up afterwards. The tests then call Start,
 * step with Frame and read Element. The last test instead drives the real layout through the
 * scenario runner, where frames are asked for by script text.
 */
using System.Globalization;
using app;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Screens;

/// <summary>
/// The ticker on a small screen of its own: one layer seen by the default camera (the screen
/// rectangle is world 0..450 x 0..800), a strip carrying Scroll, and the element it moves.
/// Frames are 0.5 s apart, so a speed of 60 moves the element 30 units a frame.
/// </summary>
public class ScrollTests
{
    private const string ElementName = "Ticker";

    /// <summary>
    /// Builds the layout text; the two flags leave out one requirement each. Without insideLayer
    /// the strip sits at the root, and without bindElement nothing is bound to Scroll.textToScroll.
    /// In these raw strings double braces are the holes, so single braces are plain JSON.
    /// </summary>
    private static string Layout(string elementRect, bool repeat, int speed, bool insideLayer = true, bool bindElement = true)
    {
        var element = $$"""{ "name": "{{ElementName}}", "kind": "label", "rect": {{elementRect}}, "text": "news"{{(bindElement ? """, "bind": ["Scroll.textToScroll"]""" : "")}} }""";
        var strip = $$"""{ "name": "Strip", "kind": "group", "rect": [0, 0, 450, 800], "controllers": ["Scroll"], "children": [{{element}}] }""";
        var objects = insideLayer ? $$"""{ "name": "Layer", "kind": "layer", "children": [{{strip}}] }""" : strip;
        return $$"""
            {
              "screen": { "width": 450, "height": 800 },
              "objects": [{{objects}}],
              "bind": { "Scroll.repeat": {{(repeat ? "true" : "false")}}, "Scroll.scrollSpeed": {{speed}} }
            }
            """;
    }

    /// <summary>
    /// Owns one app run together with its layout and record folders. The run is opened here but not
    /// started, so a test can check what Start throws.
    /// </summary>
    private sealed class TickerRun : IDisposable
    {
        private readonly TempFolder layoutFolder = new();
        private readonly TempFolder recordFolder = new();
        public readonly AppRun Run;

        public TickerRun(string layout)
        {
            File.WriteAllText(layoutFolder.File("00-ticker.json"), layout);
            Run = AppRun.Open(new AppOptions
            {
                RecordFolder = recordFolder.Path,
                LayoutFolder = layoutFolder.Path,
                Controllers = [ControllerKind.Of<Scroll>()],
                Culture = CultureInfo.InvariantCulture,
                LogEcho = null,
            });
        }

        /// <summary>
        /// Looked up on each use, because Reload builds a new element and a kept reference would
        /// still point at the old one.
        /// </summary>
        public SceneObject Element => Run.Screen!.Scene.FindByName(ElementName)!;

        public void Dispose()
        {
            // The run is ended before the folders it was opened on are disposed.
            Run.Abandon();
            recordFolder.Dispose();
            layoutFolder.Dispose();
        }
    }

    // Rects are layout rects [x, y (down from the top), width, height]; the expected values are
    // the element's world centre x after each frame.
    [Theory]
    [InlineData("moves left while on screen", "[100, 100, 200, 20]", false, 60, new float[] { 170, 140, 110 })]
    [InlineData("right edge reaches the left edge, repeat: back to start in that frame", "[-40, 100, 100, 20]", true, 60, new float[] { -20, -50, 10, -20 })]
    [InlineData("right edge reaches the left edge, no repeat: stays there for good", "[-40, 100, 100, 20]", false, 60, new float[] { -20, -50, -50, -50 })]
    [InlineData("negative speed moves right and, with repeat, returns once off the right", "[300, 100, 100, 20]", true, -60, new float[] { 380, 410, 440, 470, 500, 350, 380 })]
    [InlineData("negative speed without repeat stops once off the right", "[300, 100, 100, 20]", false, -60, new float[] { 380, 410, 440, 470, 500, 500 })]
    [InlineData("speed 0 does not move", "[100, 100, 200, 20]", true, 0, new float[] { 200, 200, 200 })]
    [InlineData("wholly above the screen, inside its width, with repeat", "[100, -40, 200, 20]", true, 60, new float[] { 200, 200, 200 })]
    [InlineData("wholly above the screen, inside its width, without repeat", "[100, -40, 200, 20]", false, 60, new float[] { 200, 200, 200 })]
    [InlineData("touching the bottom edge from below", "[100, 800, 200, 20]", true, 60, new float[] { 200, 200 })]
    [InlineData("left edge exactly on the right edge", "[450, 100, 100, 20]", false, -60, new float[] { 500, 500 })]
    [InlineData("wholly right of the screen never moves", "[460, 100, 100, 20]", false, 60, new float[] { 510, 510, 510 })]
    public void Element_moves_only_while_it_overlaps_the_screen(string what, string rect, bool repeat, int speed, float[] centres)
    {
        using var t = new TickerRun(Layout(rect, repeat, speed));
        t.Run.Start();
        // Taken after Start as the height to keep; the ticker may move sideways only.
        var y = t.Element.Position.Y;
        for (var i = 0; i < centres.Length; i++)
        {
            // Frame takes the game time itself, not a step, so the times run 0.5, 1.0, 1.5. For
            // rect [-40, 100, 100, 20] the centre starts at 10 and goes to -20, then -50, where
            // the right edge is at 0 and no longer overlaps. Frame 3 then gives 10 with repeat, or
            // stays at -50 without.
            t.Run.Frame(0.5 * (i + 1), FrameInput.None);
            Assert.True(centres[i] == t.Element.Position.X, $"{what}: after frame {i + 1} the centre x is {t.Element.Position.X}, expected {centres[i]}");
            Assert.Equal(y, t.Element.Position.Y);
        }
    }

    [Fact]
    public void A_frame_time_of_0_does_not_move_the_element()
    {
        using var t = new TickerRun(Layout("[100, 100, 200, 20]", true, 60));
        t.Run.Start();
        t.Run.Frame(0.5, FrameInput.None);
        Assert.Equal(170f, t.Element.Position.X);
        // The same game time again makes a step of 0, so the centre stays at 170.
        t.Run.Frame(0.5, FrameInput.None);
        Assert.Equal(170f, t.Element.Position.X);
    }

    [Fact]
    public void After_the_screen_is_laid_out_again_the_first_frame_moves_the_new_element_by_that_frame_time_alone()
    {
        using var t = new TickerRun(Layout("[100, 100, 200, 20]", true, 60));
        t.Run.Start();
        t.Run.Frame(0.5, FrameInput.None);
        t.Run.Frame(1.0, FrameInput.None);
        Assert.Equal(140f, t.Element.Position.X);
        t.Run.Reload();
        Assert.Equal(200f, t.Element.Position.X);
        // The step is 1.5 - 1.0 = 0.5, which takes the centre from 200 to 170. Counting from time
        // 0 would move it 90, to 110.
        t.Run.Frame(1.5, FrameInput.None);
        Assert.Equal(170f, t.Element.Position.X);
    }

    [Theory]
    [InlineData("no layer", "[10, 10, 100, 20]", false, true, "no user-interface layer")]
    [InlineData("no layout rectangle", "[10, 10, 0, 0]", true, true, "has no layout rectangle")]
    [InlineData("no element bound", "[10, 10, 100, 20]", true, false, "Scroll.textToScroll")]
    public void A_set_up_it_cannot_work_with_stops_the_start_with_a_clear_message(string what, string rect, bool insideLayer, bool bindElement, string message)
    {
        using var t = new TickerRun(Layout(rect, true, 60, insideLayer, bindElement));
        // Opening the run lies outside the Throws check, so the set-up error has to come from
        // Start.
        var e = Assert.Throws<StartupException>(() => t.Run.Start());
        Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");
    }

    [Fact]
    public void The_ticker_of_the_real_screen_runs_across_and_starts_again()
    {
        var output = new StringWriter();
        using var runner = new Quillmoor.Desktop.Headless.ScenarioRunner(null, output);
        // Later RunText calls on this runner go on with the same app and keep the frame time of
        // 0.5.
        Assert.Equal(0, runner.RunText("frametime 0.5\nstart"));
        var screen = runner.App!.Screen!;
        var ticker = screen.Bound["Scroll.textToScroll"];
        Assert.Same(screen.Bound["Mainscript.textItem"], ticker);

        var start = ticker.Position;
        var rect = ticker.ScreenRect;
        // The ticker must overlap the screen at the start, since one that lies outside it does not
        // move.
        Assert.True(rect.X < 450 && rect.X + rect.Width > 0 && rect.Y >= 0 && rect.Y + rect.Height <= 800, $"the ticker starts off screen: {rect}");

        // scrollSpeed 60 moves it 30 units a frame until its right edge has left the screen.
        var previous = start;
        var frames = 0;
        while (true)
        {
            Assert.Equal(0, runner.RunText("frame"));
            frames++;
            Assert.True(frames < 1000, "the ticker never came back");
            // Checked before the step of 30, because the returning frame jumps to the start
            // instead of moving left.
            if (ticker.Position == start) break;
            Assert.Equal(previous.X - 30, ticker.Position.X);
            Assert.Equal(start.Y, ticker.Position.Y);
            previous = ticker.Position;
        }
        // Previous still holds the last place before the jump. World x 0 is the screen's left
        // edge, so centre plus half the width is the right edge: a width of 100 centred at -50
        // gives 0, which counts as gone.
        Assert.True(previous.X + ticker.Size.X / 2 <= 0, "the ticker came back before it had left the screen");
        // A ticker that never moved would equal its start after the first frame and leave the loop
        // with a count of 1; this catches that.
        Assert.True(frames > 2);
        // One more frame shows that it scrolls on after the return and does not just rest at the
        // start.
        Assert.Equal(0, runner.RunText("frame"));
        Assert.Equal(start.X - 30, ticker.Position.X);
    }
}
