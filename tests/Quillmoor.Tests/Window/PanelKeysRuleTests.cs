/*
 * Checks two rules of PanelKeys without opening a window: which button Escape presses, and which
 * button inherits the focus. Both tests share one small scene, loaded once and never altered. Hits
 * turns it into the list of regions for a given state of the screen, leaving out the panels a case
 * names as hidden, and that list is handed to PanelKeys with the close rules or a remembered
 * place.
 */
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>What Escape closes on a screen as drawn, and which button takes the focus of one that gave way.</summary>
public class PanelKeysRuleTests
{
    // A home screen with a nav button; over it a sheet with its close button, a dialog whose cancel
    // lies over the sheet, and a step panel whose close button is hidden.
    private static readonly SceneGraph Scene = LayoutLoader.Load([("a.json", """
        { "screen": { "width": 400, "height": 400 }, "objects": [
          { "name": "Home", "kind": "panel", "rect": [0, 0, 400, 400] },
          { "name": "NavHome", "kind": "button", "rect": [0, 360, 100, 40], "calls": "X.Home" },
          { "name": "Sheet", "kind": "panel", "rect": [0, 0, 400, 350], "style": { "fill": "#000000" }, "children": [
            { "name": "SheetClose", "kind": "button", "rect": [300, 10, 90, 30], "calls": "X.Close" },
            { "name": "Face", "kind": "button", "rect": [10, 100, 200, 40], "calls": "X.Tick" },
            { "name": "OtherFace", "kind": "button", "rect": [10, 100, 200, 40], "calls": "X.Untick" }
          ] },
          { "name": "Dialog", "kind": "panel", "rect": [50, 150, 300, 100], "style": { "fill": "#111111" }, "children": [
            { "name": "DialogCancel", "kind": "button", "rect": [10, 50, 100, 40], "calls": "X.Cancel" }
          ] },
          { "name": "Step", "kind": "panel", "rect": [0, 0, 400, 400], "style": { "fill": "#222222" }, "children": [
            { "name": "StepClose", "kind": "button", "rect": [300, 10, 90, 30], "calls": "X.StepClose", "shown": false }
          ] }
        ] }
        """)]).Scene;

    /// <summary>
    /// Two entries are there for what they lack. "Missing" is no object of the scene, so the
    /// sheet's rule has to go on to SheetClose; "Nowhere" is no panel of it, so NavHome must not be
    /// picked although it shows.
    /// </summary>
    private static readonly CloseRule[] Rules =
    [
        new("Step", ["StepClose"]),
        new("Dialog", ["DialogCancel"]),
        new("Sheet", ["Missing", "SheetClose"]),
        new("Nowhere", ["NavHome"]),
    ];

    /// <summary>The regions in drawing order, of the objects shown, as the renderer records them.</summary>
    private static List<Hit> Hits(params string[] hidden)
    {
        var hits = new List<Hit>();
        foreach (var o in Scene.Objects)
        {
            var off = false;
            // An object is out if it or any ancestor is hidden: naming "Sheet" also drops
            // SheetClose, Face and OtherFace. StepClose is out in every case, by its own "shown":
            // false.
            for (var p = o; p != null; p = p.Parent) off |= !p.Shown || hidden.Contains(p.Name);
            if (off) continue;
            var r = o.ScreenRect;
            var kind = o switch { Button => HitKind.Button, InputBox => HitKind.Input, _ => HitKind.Block };
            hits.Add(new Hit(o, new Rect(r.X, r.Y, r.Width, r.Height), kind));
        }
        return hits;
    }

    /// <summary>
    /// With nothing hidden, Step is on top and its only close button is not shown, so Escape counts
    /// as over a panel but gets no button, rather than reaching DialogCancel beneath. With all
    /// three panels hidden, the result is false.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Step" }, true, "DialogCancel")]
    [InlineData(new[] { "Step", "Dialog" }, true, "SheetClose")]
    [InlineData(new string[0], true, null)]
    [InlineData(new[] { "Step", "Dialog", "Sheet" }, false, null)]
    public void Escape_closes_the_topmost_named_panel_does_nothing_over_one_it_cannot_close_and_else_is_the_back_key(
        string[] hidden, bool over, string? close)
    {
        var (isOver, button) = PanelKeys.Escape(Hits(hidden), Rules);
        Assert.Equal((over, close), (isOver, button?.Name));
    }

    [Fact]
    public void A_button_drawn_in_the_place_of_the_focused_one_takes_the_focus_and_none_elsewhere_does()
    {
        var shown = Hits("Step", "Dialog", "OtherFace");
        var face = (Button)Scene.Objects.First(o => o.Name == "Face");
        var place = PanelKeys.Place(shown, face);
        // Face and OtherFace share one rectangle and both are in this list; the one drawn later is
        // expected.
        Assert.Equal("OtherFace", PanelKeys.InPlace(Hits("Step", "Dialog"), place)?.Name);
        Assert.Null(PanelKeys.InPlace(Hits("Step", "Dialog", "Sheet"), place));
        // StepClose is not among the shown regions, so it yields no place to match, even though
        // SheetClose is shown in the same rectangle.
        Assert.Null(PanelKeys.InPlace(shown, PanelKeys.Place(shown, (Button)Scene.Objects.First(o => o.Name == "StepClose"))));
    }
}
