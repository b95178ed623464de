/*
 * Loads small layouts from inline JSON and checks the scene built from them: nested rectangles,
 * templates and their copies, visibility, and the camera's mapping. Layout rectangles are measured
 * from the top left relative to their parent, while world positions have y pointing up, so the
 * expected numbers convert between the two. The last test feeds faulty layouts to the same loader
 * and checks that the error names the fault.
 */
using System.Numerics;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Platform;

public class SceneTests
{
    /// <summary>
    /// Each call loads a new scene, so a test may hide or destroy objects without affecting
    /// another. Card stands outside the layer and is a template, to be used through copies.
    /// </summary>
    private static BuiltLayout Layout() => LayoutLoader.Load([("a.json", """
        {
          "screen": { "width": 100, "height": 200 },
          "objects": [
            { "name": "Root", "kind": "layer", "children": [
              { "name": "Panel", "kind": "panel", "rect": [10, 20, 50, 60], "children": [
                { "name": "Text", "kind": "label", "rect": [5, 5, 10, 10], "text": "hi" }
              ] }
            ] },
            { "name": "Card", "kind": "template", "rect": [0, 0, 40, 20], "children": [
              { "name": "Caption", "kind": "label", "rect": [2, 2, 30, 10], "text": "N1" }
            ] }
          ]
        }
        """)]);

    [Fact]
    public void Rectangles_nest_and_map_to_world_coordinates_with_y_up()
    {
        var scene = Layout().Scene;
        var text = scene.FindByName("Text")!;
        // The offsets add up: 10 + 5 across and 20 + 5 down, with the size unchanged.
        Assert.Equal(new ScreenRect(15, 25, 10, 10), text.ScreenRect);
        // The position is the centre of the rectangle. Across it is 15 + 5 = 20; down it is 25 + 5
        // = 30 from the top, which is 170 from the bottom of a screen 200 high.
        Assert.Equal(new Vector3(20, 200 - 30, 0), text.Position);
        var corners = text.WorldCorners();
        // Corner 0 is the bottom left, at y = 200 - 35 = 165, and corner 2 is the top right, at y
        // = 200 - 25 = 175.
        Assert.Equal(new Vector3(15, 165, 0), corners[0]);
        Assert.Equal(new Vector3(25, 175, 0), corners[2]);
    }

    [Fact]
    public void Copies_of_a_template_are_named_after_it_and_found_in_creation_order()
    {
        var scene = Layout().Scene;
        // The template has to be picked from the object list, because the lookup by name finds
        // neither it nor the caption inside it.
        var template = scene.Objects.Single(o => o.Name == "Card");
        Assert.Null(scene.FindByName("Card"));
        Assert.Null(scene.FindByName("Caption"));
        var first = scene.Instantiate(template, new Vector3(-999, -999, -999), Quaternion.Identity);
        var second = scene.Instantiate(template, new Vector3(-999, -999, 999), Quaternion.Identity);
        Assert.Equal("Card(Clone)", first.Name);
        Assert.Null(first.Parent);
        Assert.Equal(new Vector3(-999, -999, -999), first.Position);
        Assert.Same(first, scene.FindByName("Card(Clone)"));
        Assert.Equal(new[] { first, second }, scene.Cards);
        Assert.Equal("N1", ((Label)first.Children[0]).Text);

        scene.Destroy(first);
        // Destroying an object twice, or destroying null, must do nothing and must not disturb the
        // second copy.
        scene.Destroy(first);
        scene.Destroy(null);
        Assert.True(first.Destroyed);
        // Both copies share one name, so the lookup moves on to the second once the first is
        // destroyed.
        Assert.Same(second, scene.FindByName("Card(Clone)"));
        Assert.Equal(new[] { second }, scene.Cards);
    }

    [Fact]
    public void Hiding_a_parent_hides_what_it_holds_but_not_its_own_flag()
    {
        var scene = Layout().Scene;
        var panel = scene.FindByName("Panel")!;
        var text = scene.FindByName("Text")!;
        panel.Shown = false;
        // The label keeps its own flag, so it would appear again as soon as the panel is shown.
        Assert.True(text.Shown);
        Assert.False(text.ShownInHierarchy);
    }

    [Fact]
    public void The_camera_maps_screen_corners_to_the_visible_rectangle()
    {
        var layer = (UiLayer)Layout().Scene.FindByName("Root")!;
        // The search starts at the label, two levels down, and has to climb past the panel to
        // reach the layer.
        Assert.Same(layer, UiLayer.Nearest(layer.Children[0].Children[0]));
        // The view is as large as the 100 by 200 screen, so x and y come through unchanged, and a
        // screen depth of 0 lands at z = -10.
        Assert.Equal(new Vector3(0, 0, -10), layer.Camera.ScreenToWorld(Vector3.Zero));
        Assert.Equal(new Vector3(100, 200, -10), layer.Camera.ScreenToWorld(new Vector3(100, 200, 0)));
    }

    /// <summary>
    /// The second argument is the part of the message that leads an author to the fault: the
    /// offending name or value, or the file name when the JSON itself breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [] }""", "screen size")]
    [InlineData("""{ "screen": { "width": 1, "height": 1 }, "objects": [ { "kind": "label" } ] }""", "no name")]
    [InlineData("""{ "screen": { "width": 1, "height": 1 }, "objects": [ { "name": "x", "kind": "blob" } ] }""", "unknown kind blob")]
    [InlineData("""{ "screen": { "width": 1, "height": 1 }, "objects": [ { "name": "x", "parent": "nowhere" } ] }""", "nowhere")]
    [InlineData("""{ "screen": { "width": 1, "height": 1 }, "objects": [ { "name": "b", "kind": "button" } ] }""", "calls no operation")]
    [InlineData("""{ "screen": { "width": 1, "height": 1 }, "objects": [ { "name": "l", "kind": "label", "style": { "fill": "pink" } } ] }""", "pink")]
    [InlineData("""{ "screen": { "width": 1, "height": 1 }, "bind": { "A.b": "ghost" } }""", "ghost")]
    [InlineData("""{ "screen": { "width": 1, "height": 1 }, "objects": [ """, "a.json")]
    [InlineData("""{ "screen": { "width": 1, "height": 1 }, "objects": [ { "name": "i", "kind": "input", "accepts": "letters" } ] }""", "accepts \"letters\"")]
    public void Layout_faults_are_reported_with_what_is_wrong(string json, string mentioned)
    {
        var e = Assert.Throws<LayoutException>(() => LayoutLoader.Load([("a.json", json)]));
        Assert.Contains(mentioned, e.Message);
    }
}
