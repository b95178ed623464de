/*
 * Checks the choice of the next focus and of the main button without opening a window. A scene of
 * overlapping objects is turned into a list of hit regions in drawing order, and KeyboardFocus is
 * asked about that list. Order matters throughout: a later region lies over an earlier one, so the
 * place of an object in the scene decides whether it can be reached.
 */
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>Where Tab and Enter go on a screen as drawn: reading order, what lies under something else, the main button.</summary>
public class KeyboardFocusTests
{
    // A screen of buttons and a box; "Cover" is a filled panel drawn last, over "Hidden".
    private static readonly SceneGraph Scene = LayoutLoader.Load([("a.json", """
        { "screen": { "width": 400, "height": 400 }, "objects": [
          { "name": "Right", "kind": "button", "rect": [200, 10, 100, 30], "calls": "X.A" },
          { "name": "Left", "kind": "button", "rect": [10, 14, 100, 30], "calls": "X.B" },
          { "name": "Box", "kind": "input", "rect": [10, 100, 200, 30] },
          { "name": "Below", "kind": "button", "rect": [250, 96, 100, 30], "calls": "X.C" },
          { "name": "Hidden", "kind": "button", "rect": [10, 300, 100, 30], "calls": "X.D" },
          { "name": "Cover", "kind": "panel", "rect": [0, 280, 400, 120], "style": { "fill": "#000000" } },
          { "name": "OnTop", "kind": "button", "rect": [200, 300, 100, 30], "calls": "X.E" }
        ] }
        """)]).Scene;

    /// <summary>The regions in drawing order, as the renderer records them.</summary>
    private static List<Hit> Hits()
    {
        var hits = new List<Hit>();
        foreach (var o in Scene.Objects)
        {
            var r = o.ScreenRect;
            // Whatever is neither a button nor a box becomes a block: it takes no focus itself but
            // hides what was drawn before it, as "Cover" does to "Hidden".
            var kind = o switch { Button => HitKind.Button, InputBox => HitKind.Input, _ => HitKind.Block };
            hits.Add(new Hit(o, new Rect(r.X, r.Y, r.Width, r.Height), kind));
        }
        return hits;
    }

    private static SceneObject O(string name) => Scene.Objects.First(o => o.Name == name);

    [Fact]
    public void Reading_order_goes_row_by_row_left_to_right_and_skips_what_lies_under_a_panel()
    {
        // Rows allow for uneven tops: "Left" starts at y 14 and "Right" at 10, yet they share a
        // row and go by x. "OnTop" lies within the panel's area too, but is drawn after it and so
        // stays.
        Assert.Equal(["Left", "Right", "Box", "Below", "OnTop"], KeyboardFocus.ReadingOrder(Hits()).Select(o => o.Name));
    }

    /// <summary>
    /// With no focus, Tab starts at the first object and Shift+Tab at the last, and both wrap at
    /// the ends. A focus that is not in the order, such as "Hidden", counts as none.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Left")]
    [InlineData(null, true, "OnTop")]
    [InlineData("Left", false, "Right")]
    [InlineData("Right", false, "Box")]
    [InlineData("OnTop", false, "Left")]
    [InlineData("Left", true, "OnTop")]
    [InlineData("Box", true, "Right")]
    [InlineData("Hidden", false, "Left")]
    public void Tab_and_Shift_Tab_go_round_the_reading_order(string? from, bool back, string to)
    {
        Assert.Equal(to, KeyboardFocus.Next(Hits(), from == null ? null : O(from), back)!.Name);
    }

    [Theory]
    [InlineData("Left", false, "Box")]
    [InlineData("Box", true, "Left")]
    [InlineData(null, false, "Left")]
    [InlineData(null, true, "Below")]
    public void Tab_and_Shift_Tab_pass_over_what_has_nothing_to_do(string? from, bool back, string to)
    {
        static bool Disabled(SceneObject o) => o.Name is "Right" or "OnTop";
        Assert.Equal(to, KeyboardFocus.Next(Hits(), from == null ? null : O(from), back, Disabled)!.Name);
        // "OnTop" would win as the later drawn, but it is disabled, so the choice falls to "Left".
        Assert.Equal("Left", KeyboardFocus.MainButton(Hits(), ["Left", "OnTop"], Disabled)?.Name);
    }

    [Fact]
    public void A_scrolling_text_takes_its_place_in_reading_order_unless_something_lies_over_its_middle()
    {
        // The cover panel stands in for a text that scrolls, between the box's row and the covered part.
        var hits = Hits();
        hits.Add(new Hit(O("Cover"), new Rect(10, 150, 380, 40), HitKind.Scroll));
        var order = KeyboardFocus.ReadingOrder(hits).Select(o => o.Name).ToList();
        Assert.Equal(["Left", "Right", "Box", "Below", "Cover", "OnTop"], order);
        // The scrolling region's middle is at 200, 170, and this button spans x 150 to 250 and y
        // 150 to 190, so it covers that point.
        hits.Add(new Hit(O("Below"), new Rect(150, 150, 100, 40), HitKind.Button));
        Assert.DoesNotContain("Cover", KeyboardFocus.ReadingOrder(hits).Select(o => o.Name));
    }

    /// <summary>
    /// Drawing order decides, not the order of the names: "Right" is listed before "Left" in one
    /// row and "Left" before "OnTop" in another, and each time the later drawn wins. A covered
    /// button or an empty list gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Left", "OnTop" }, "OnTop")]
    [InlineData(new[] { "Right", "Left" }, "Left")]
    [InlineData(new[] { "Right", "Below" }, "Below")]
    [InlineData(new[] { "Hidden" }, null)]
    [InlineData(new string[0], null)]
    public void Enter_finds_the_topmost_reachable_main_button(string[] main, string? expected)
    {
        Assert.Equal(expected, KeyboardFocus.MainButton(Hits(), main)?.Name);
    }
}
