/*
 * Checks the text names of scene object kinds in both directions, first by a round trip through
 * the name and the parser, then through the layout loader with small inline layouts. The loader is
 * the stricter of the two paths: it has a default for a missing kind and refuses names that a
 * layout may not use.
 */
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Platform;

public class SceneObjectKindTests
{
    /// <summary>
    /// The list comes from the enum itself, so a kind added later is tested without a change here.
    /// </summary>
    public static TheoryData<SceneObjectKind> Kinds() => new(Enum.GetValues<SceneObjectKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_read_back_from_the_name_it_is_written_with(SceneObjectKind kind) =>
        Assert.Equal(kind, SceneObjectKinds.Parse(kind.Name()));

    [Theory]
    [InlineData("label", SceneObjectKind.Label)]
    [InlineData("panel", SceneObjectKind.Panel)]
    [InlineData("rack", SceneObjectKind.Rack)]
    public void A_layout_object_gets_the_kind_its_file_names(string name, SceneObjectKind kind)
    {
        // With two dollar signs, single braces stay JSON and only the doubled ones insert the
        // name.
        var scene = LayoutLoader.Load([("a.json", $$"""
            { "screen": { "width": 10, "height": 10 }, "objects": [ { "name": "x", "kind": "{{name}}" } ] }
            """)]).Scene;
        Assert.Equal(kind, scene.FindByName("x")!.Kind);
    }

    [Fact]
    public void A_layout_object_without_a_kind_is_a_group() =>
        Assert.Equal(SceneObjectKind.Group, LayoutLoader.Load([("a.json", """
            { "screen": { "width": 10, "height": 10 }, "objects": [ { "name": "x" } ] }
            """)]).Scene.FindByName("x")!.Kind);

    [Theory]
    [InlineData("card")]
    [InlineData("Label")]
    public void Cards_and_names_in_another_case_are_no_kinds_a_layout_file_may_name(string name)
    {
        var e = Assert.Throws<LayoutException>(() => LayoutLoader.Load([("a.json", $$"""
            { "screen": { "width": 10, "height": 10 }, "objects": [ { "name": "x", "kind": "{{name}}" } ] }
            """)]));
        Assert.Contains("unknown kind " + name, e.Message);
    }
}
