using Quillmoor.Desktop.Window;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>What the renderer keeps per object (scroll offsets, laid-out texts) goes when the object does.</summary>
public class RendererStateTests
{
    [Fact]
    public void Scroll_offsets_of_destroyed_objects_and_of_a_screen_laid_out_anew_are_let_go()
    {
        var ui = new UiState();
        using var fonts = FontSet.Find(null);
        using var text = new TextShaper(fonts);
        using var renderer = new SceneRenderer(text, ui);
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
            renderer.Sweep(scene);
        }
        Assert.True(ui.Scroll.Count < 80, $"{ui.Scroll.Count} scroll offsets kept for a screen of {scene.Objects.Count} objects");
        Assert.Equal(120, ui.Scroll[kept]);
    }
}
