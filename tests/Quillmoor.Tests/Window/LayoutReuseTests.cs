using System.Numerics;
using Quillmoor.Desktop.Window;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Logging;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>
/// The layout pass gives an unchanged subtree's painting steps again instead of walking it, and a
/// pass where nothing changed keeps everything. Each change of the table is made to the real home
/// screen after a few frames that changed nothing; the kept screen painted bit by bit must then be
/// the screen painted afresh, pixel for pixel. A change that the pass missed shows here as a stale
/// picture.
/// </summary>
public sealed class LayoutReuseTests : IDisposable
{
    private const float W = 450, H = 800;
    private readonly FontSet fonts = FontSet.Find(null);
    private readonly TextShaper text;
    private readonly UiState ui = new();
    private readonly SceneRenderer renderer;
    private readonly WindowStates states = new(WindowLook.FromFolder(LayoutFolder));
    private readonly DebugLog log = new(() => new DateTime(2026, 1, 1), null);
    private readonly BuiltLayout layout = LayoutLoader.LoadFolder(LayoutFolder);
    private long frame;

    public LayoutReuseTests()
    {
        text = new TextShaper(fonts);
        renderer = new SceneRenderer(text, ui) { States = states };
        // The home screen alone, with three cards in the rack.
        foreach (var o in Scene.Objects)
            if (o.Parent?.Name == "Screen" && o.Kind == SceneObjectKind.Panel) o.Shown = o.Name == "Home";
        for (var i = 0; i < 3; i++) Rent(i % 2 == 0 ? "daskm1miner" : "daskm5miner");
    }

    private static string LayoutFolder => Path.Combine(AppContext.BaseDirectory, "layout");
    private SceneGraph Scene => layout.Scene;

    private SceneObject Named(string name) => Scene.FindByName(name) ?? throw new InvalidOperationException(name + " is not in the layout");

    private SceneObject Rent(string template)
    {
        var t = Scene.Objects.First(o => o.IsTemplate && o.Name == template);
        return Scene.Instantiate(t, t.Position, Quaternion.Identity);
    }

    private List<SceneObject> Cards => Scene.Objects.Where(o => o.Source != null && !o.Destroyed).ToList();

    private float dpi = 1;

    private bool Frame()
    {
        text.BeginFrame(++frame);
        states.Update(Scene, log, new FrameInput());
        return renderer.Draw(Scene, layout.Background, W, H, dpi);
    }

    /// <summary>Pixels of the kept screen that differ from the screen painted afresh.</summary>
    private int StalePixels() => AgainstFresh().Differ;

    /// <summary>The kept screen against the screen painted afresh: pixels beyond the check's tolerance, and the largest difference of a channel.</summary>
    private (int Differ, int Largest) AgainstFresh()
    {
        using var freshText = new TextShaper(fonts);
        using var fresh = new SceneRenderer(freshText, ui.Copy()) { States = states };
        fresh.Draw(Scene, layout.Background, W, H, dpi);
        var (differ, largest, _) = RedrawCheck.Compare(renderer.Kept.Bitmap, fresh.Kept.Bitmap);
        return (differ, largest);
    }

    /// <summary>The hit regions as a pass with empty caches finds them.</summary>
    private List<Hit> FreshHits()
    {
        using var freshText = new TextShaper(fonts);
        using var fresh = new SceneRenderer(freshText, ui.Copy()) { States = states };
        fresh.Draw(Scene, layout.Background, W, H, 1);
        return fresh.Hits.ToList();
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // The change, and whether the pass must walk the whole scene for it (a change outside the scene's objects).
        { "text of a label", false },
        { "same text again, in a new string", false },
        { "a label moved", false },
        { "a label hidden", false },
        { "a group's children hidden with it", false },
        { "a label's style", false },
        { "a group's size", false },
        { "a label added to the screen", false },
        { "a label destroyed", false },
        { "a card rented", true },  // the window counts the cards
        { "a card's own label", false },
        { "a card destroyed", true },
        { "a card hidden", false },
        { "the rack filled, which shows a note", true },
        { "the pointer over a button", true },
        { "a panel over the home screen", true },  // its tab in the nav bar is selected
    };

    private void Make(string change)
    {
        switch (change)
        {
            case "text of a label": ((Label)Named("Balance")).Text = "98765.4321 QMX"; break;
            case "same text again, in a new string": ((Label)Named("Balance")).Text = new string(((Label)Named("Balance")).Text.AsSpan()); break;
            case "a label moved": Named("Balance").Position += new Vector3(-37, 5, 0); break;
            case "a label hidden": Named("Supply").Shown = false; break;
            case "a group's children hidden with it": Named("BalanceCard").Shown = false; break;
            case "a label's style": Named("Balance").Style = Named("Balance").Style with { TextColor = 0xFF3030FF, Fill = 0x203060FF }; break;
            case "a group's size": Named("BalanceCard").Size -= new Vector2(120, 30); break;
            case "a label added to the screen":
                var added = Scene.CreateLabel("Added", Named("Home"));
                (added.Text, added.Size, added.Position) = ("Something new", new Vector2(200, 30), new Vector3(225, H - 300, 0));
                added.Style = Named("Balance").Style;
                break;
            case "a label destroyed": Scene.Destroy(Named("Supply")); break;
            case "a card rented": Rent("daskm9miner"); break;
            case "a card's own label": ((Label)Cards[1].Children.First(c => c.Name == "Rate")).Text = "9.99999/s"; break;
            case "a card destroyed": Scene.Destroy(Cards[0]); break;
            case "a card hidden": Cards[2].Shown = false; break;
            case "the rack filled, which shows a note":
                while (Cards.Count < 16) Rent("daskm2miner");
                break;
            case "the pointer over a button": ui.Hovered = (Button)Named("NavTopUp"); break;
            case "a panel over the home screen": Named("BuyCoin").Shown = true; break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// What the window adds to the scene from outside it must also reach a pass after quiet frames:
    /// the ring of a long text that Tab focused, and the line the window writes under a refusal.
    /// </summary>
    [Theory]
    [InlineData("a long text ringed from the keyboard")]
    [InlineData("the ring taken off again")]
    [InlineData("another object of the panel moved, its scroll bar kept")]
    public void A_change_of_what_the_window_adds_after_quiet_frames_shows_as_the_screen_painted_afresh(string change)
    {
        Named("Home").Shown = false;
        Named("Rules").Shown = true;
        var rules = (Label)Named("RulesText");
        rules.Text = string.Join("\n\n", Enumerable.Range(1, 40).Select(i => $"{i}. A rule long enough to need the scroll bar."));
        if (change == "the ring taken off again") (ui.FocusedScroll, ui.ScrollRing) = (rules, true);
        Frame();
        Frame();
        Assert.False(Frame(), "a frame where nothing changed paints nothing");
        Assert.Equal(0, StalePixels());

        if (change == "the ring taken off again") ui.ScrollRing = false;
        else if (change.StartsWith("another", StringComparison.Ordinal)) Named("RulesFooterLine").Position += new Vector3(0, 2, 0);
        else (ui.FocusedScroll, ui.ScrollRing) = (rules, true);
        Assert.True(Frame(), change + " paints");
        Assert.Equal(0, StalePixels());
        // The scroll bar stays where a drag finds it, walked or given again.
        Assert.Contains(renderer.Layout.Thumbs, th => ReferenceEquals(th.Owner, rules));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_frames_that_changed_nothing_shows_as_the_screen_painted_afresh(string change, bool whole)
    {
        Assert.True(Frame(), "the first frame paints");
        Frame();
        // Nothing changed: the pass kept everything, so that what follows is drawn from what it kept.
        var skipped = renderer.Layout.SkippedPasses;
        Assert.False(Frame(), "a frame where nothing changed paints nothing");
        Assert.Equal(skipped + 1, renderer.Layout.SkippedPasses);
        Assert.Equal(0, StalePixels());

        var walks = renderer.Layout.WholeWalks;
        Make(change);
        Frame();
        Assert.Equal(0, StalePixels());
        Assert.Equal(whole, renderer.Layout.WholeWalks > walks);
        // And the frame after, with nothing new, keeps the picture.
        Assert.False(Frame(), "nothing changed after " + change);
        Assert.Equal(0, StalePixels());
    }

    /// <summary>
    /// While the ticker moves, every pass walks its strip's parent and takes the other parts' steps
    /// again where they stood in the last pass's list, without copying them. A change elsewhere that
    /// adds or takes away steps moves what comes after it in the list; neither the changed part nor
    /// the screen painted whole from the kept steps may then show anything stale, and the pointer
    /// finds the regions that a fresh pass finds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_while_the_ticker_moves_shows_as_the_screen_painted_afresh_and_so_do_the_kept_steps(string change, bool whole)
    {
        _ = whole;
        var ticker = Named("TickerText");
        void Tick()
        {
            ticker.Position += new Vector3(-3, 0, 0);
            Assert.True(Frame(), "a frame where the ticker moved paints");
        }
        Frame();
        for (var i = 0; i < 3; i++) Tick();
        Make(change);
        Tick();
        Assert.Equal(0, StalePixels());
        Assert.Equal(FreshHits(), renderer.Hits);
        for (var i = 0; i < 3; i++) Tick();
        Assert.Equal(0, StalePixels());
        Assert.Equal(FreshHits(), renderer.Hits);
        // The steps themselves: the whole screen painted from them.
        renderer.Invalidate();
        Frame();
        Assert.Equal(0, StalePixels());
    }

    /// <summary>
    /// The moving ticker's strip is painted without a margin above and below, as its text has room
    /// there and its rows hold the strip's square fill. A change to the ticker or its strip that
    /// takes either away must bring the margin back and leave nothing stale.
    /// </summary>
    [Theory]
    [InlineData("a longer text")]
    [InlineData("an empty text")]
    [InlineData("a fill and an outline of its own")]
    [InlineData("moved half out of its strip")]
    [InlineData("a larger font")]
    [InlineData("hidden")]
    [InlineData("the strip rounded")]
    [InlineData("the strip's fill see-through")]
    [InlineData("the strip lower")]
    public void A_change_to_the_moving_ticker_or_its_strip_shows_as_the_screen_painted_afresh(string change)
    {
        var ticker = (Label)Named("TickerText");
        var strip = ticker.Parent!;
        Frame();
        for (var i = 0; i < 6; i++)
        {
            ticker.Position += new Vector3(-3, 0, 0);
            if (i == 2)
                switch (change)
                {
                    case "a longer text": ticker.Text += " And a second sentence that runs on past the edge of the screen."; break;
                    case "an empty text": ticker.Text = ""; break;
                    case "a fill and an outline of its own": ticker.Style = ticker.Style with { Fill = 0x406080FF, Border = 0xF0F0F0FF, Radius = 6 }; break;
                    case "moved half out of its strip": ticker.Position += new Vector3(0, 14, 0); break;
                    case "a larger font": ticker.Style = ticker.Style with { FontSize = 26 }; break;
                    case "hidden": ticker.Shown = false; break;
                    case "the strip rounded": strip.Style = strip.Style with { Radius = 10 }; break;
                    case "the strip's fill see-through": strip.Style = strip.Style with { Fill = strip.Style.Fill & 0xFFFFFF00 | 0x80 }; break;
                    case "the strip lower": strip.Position += new Vector3(0, -9, 0); break;
                    default: throw new ArgumentException(change);
                }
            Frame();
            Assert.Equal(0, StalePixels());
        }
    }

    [Fact]
    public void A_moving_ticker_walks_its_strip_and_paints_it_frame_after_frame_as_the_screen_painted_afresh()
    {
        var ticker = Named("TickerText");
        Frame();
        var walks = renderer.Layout.WholeWalks;
        for (var i = 0; i < 40; i++)
        {
            ticker.Position += new Vector3(-3, 0, 0);
            Assert.True(Frame(), "a frame where the ticker moved paints");
            var strip = ticker.Parent!.ScreenRect;
            // Painted only in the strip's rows: a text with room above and below it in its box needs no margin there.
            Assert.InRange(renderer.LastRegion.Y, strip.Y, strip.Y + 1);
            Assert.InRange(renderer.LastRegion.H, 1, strip.Height);
        }
        Assert.Equal(walks, renderer.Layout.WholeWalks);
        Assert.Equal(0, StalePixels());
    }

    /// <summary>
    /// A ticker that only moves sideways by whole device pixels over its strip's fill is painted by
    /// moving the strip's pixels and painting the columns it moves in from; the kept screen must
    /// stay the screen painted afresh, at any density, moving either way and jumping back to its
    /// start. A second text in the strip, or a move of a fraction of a pixel, paints as before.
    /// </summary>
    [Theory]
    [InlineData(1f, -3f, "")]
    [InlineData(1f, -1f, "")]
    [InlineData(2f, -1f, "")]
    [InlineData(1.5f, -2f, "")]
    [InlineData(1f, 4f, "")]
    [InlineData(2f, -3f, "jumps back")]
    [InlineData(1f, -3f, "a second text in the strip")]
    [InlineData(1f, -0.3f, "a fraction of a pixel")]
    public void A_ticker_moved_by_whole_pixels_over_its_strip_is_painted_by_moving_its_pixels(float density, float step, string variant)
    {
        dpi = density;
        var ticker = Named("TickerText");
        var strip = ticker.Parent!;
        if (variant == "a second text in the strip")
        {
            var other = Scene.CreateLabel("Still", strip);
            var band = strip.ScreenRect;
            other.Size = new Vector2(100, band.Height);
            other.Position = new Vector3(380, Scene.Height - (band.Y + band.Height / 2), 0);
            other.Style = ticker.Style;
            other.Text = "QMX";
        }
        var start = ticker.Position;
        Frame();
        var shifted = 0;
        for (var i = 0; i < 24; i++)
        {
            ticker.Position += new Vector3(step, 0, 0);
            if (variant == "jumps back" && i == 12) ticker.Position = start;
            Frame();
            if (renderer.LastShifted) shifted++;
            // Moved pixels are the very pixels a repaint gives: not a shade off anywhere.
            Assert.Equal((0, 0), AgainstFresh());
        }
        var expected = variant switch
        {
            "a second text in the strip" => 0,
            // A tenth of the moves cross no pixel edge, and those that do still move the text by one pixel.
            "a fraction of a pixel" => -1,
            _ => 24,
        };
        if (expected >= 0) Assert.Equal(expected, shifted);
        else Assert.InRange(shifted, 1, 24);
    }

    [Fact]
    public void The_whole_scene_is_walked_now_and_then_so_that_the_texts_in_use_stay_in_the_shapers_cache()
    {
        var ticker = Named("TickerText");
        Frame();
        var walks = renderer.Layout.WholeWalks;
        // Longer than the shaper keeps a layout nobody asks for.
        for (var i = 0; i < TextShaper.KeepFrames + 50; i++)
        {
            if (i % 2 == 0) ticker.Position += new Vector3(-1, 0, 0);
            Frame();
        }
        Assert.True(renderer.Layout.WholeWalks - walks >= TextShaper.KeepFrames / LayoutPass.WholeWalkEvery,
            $"{renderer.Layout.WholeWalks - walks} whole walks in {TextShaper.KeepFrames + 50} frames");
        Assert.Equal(0, StalePixels());
    }

    public void Dispose()
    {
        renderer.Dispose();
        text.Dispose();
        fonts.Dispose();
        log.Dispose();
    }
}
