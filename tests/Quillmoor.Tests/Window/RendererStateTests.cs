using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>What the renderer keeps per object (scroll offsets, texts seen) goes when the object does.</summary>
public class RendererStateTests
{
    [Fact]
    public void Scroll_offsets_of_destroyed_objects_and_of_a_screen_laid_out_anew_are_let_go()
    {
        var ui = new UiState();
        using var glyphs = new GlyphCache(new FontChoice(null, null, new Lazy<FontFile?>(() => null), [], []), _ => { });
        using var renderer = new SceneRenderer(new TextPainter(glyphs), ui);
        var old = new SceneGraph(450, 800);
        var scene = new SceneGraph(450, 800);
        var kept = scene.CreateLabel("Rules");
        ui.Scroll[kept] = 120;
        for (var round = 0; round < 50; round++)
        {
            // Cards come and go, each with its scrolled text; a screen laid out again leaves its old objects behind.
            var card = scene.CreateLabel($"Card{round}");
            ui.Scroll[card] = 10;
            scene.Destroy(card);
            ui.Scroll[old.CreateLabel($"Old{round}")] = 5;
            renderer.CollectText(scene);
        }
        Assert.True(ui.Scroll.Count < 80, $"{ui.Scroll.Count} scroll offsets kept for a screen of {scene.Objects.Count} objects");
        Assert.Equal(120, ui.Scroll[kept]);
    }
}
