using Quillmoor.Desktop.Window;
using Raylib_cs;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Laid-out texts never draw from a freed glyph atlas: a size still in use survives every sweep,
/// and an atlas that is replaced or swept lives until the frame that could draw from it is over,
/// while the texts laid out with it are laid out anew. Runs in this process, in a hidden window.
/// </summary>
[Collection("window")]
public sealed class GlyphLifetimeTests : IDisposable
{
    private readonly GlyphCache glyphs = null!;
    private readonly TextPainter text = null!;
    private readonly object steady = new();
    private readonly object passing = new();
    private long frame;

    public GlyphLifetimeTests()
    {
        if (!WindowEnvironment.HasDisplay) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "glyph lifetime");
        glyphs = new GlyphCache(FontLocator.Find(null), _ => { });
        text = new TextPainter(glyphs);
    }

    private void NextFrame()
    {
        frame++;
        glyphs.BeginFrame(frame);
        text.BeginFrame(frame);
    }

    private static void AssertLive(TextBlock block, string what)
    {
        Assert.NotEmpty(block.Atlases);
        Assert.All(block.Atlases, a => Assert.False(a.Released, $"{what} is laid out with a freed atlas"));
    }

    [WindowFact]
    public void A_text_drawn_every_frame_keeps_its_atlas_through_every_sweep_while_a_size_no_longer_used_is_freed()
    {
        NextFrame();
        var kept = text.Layout(steady, "Balance 0.00082 QMX", false, 20, 0).Atlases.Single();
        var gone = text.Layout(passing, "Shown once", true, 33, 0).Atlases.Single();
        // Sweeps much more often, and with a much shorter memory, than the window's: between two,
        // the steady text comes from the cache of laid-out texts without being laid out again.
        for (var i = 1; i <= 60; i++)
        {
            NextFrame();
            var now = text.Layout(steady, "Balance 0.00082 QMX", false, 20, 0);
            AssertLive(now, "the steady text");
            Assert.Same(kept, now.Atlases.Single());
            if (i % 10 == 0) glyphs.Sweep(frames: 5);
        }
        Assert.True(gone.Released, "the size no text uses any more was not freed");
        // Shown again, the passing text is laid out with an atlas of its own.
        AssertLive(text.Layout(passing, "Shown once", true, 33, 0), "the text shown again");
    }

    [WindowFact]
    public void An_atlas_replaced_for_new_characters_lives_to_the_end_of_the_frame_and_its_texts_are_laid_out_again()
    {
        NextFrame();
        var before = text.Layout(steady, "Mining pool", false, 18, 0);
        var generation = glyphs.Generation;
        var old = before.Atlases.Single();

        // New characters at the same size, in a later frame: the size is rasterised again.
        NextFrame();
        const string greek = "Ωμέγα λ";
        glyphs.Want(greek, false);
        var other = text.Layout(passing, greek, false, 18, 0);
        Assert.NotEqual(generation, glyphs.Generation);
        Assert.DoesNotContain(old, other.Atlases);
        // The frame may still draw the text laid out before: its atlas is retired, not freed.
        Assert.False(old.Released, "an atlas was freed within the frame that laid out text with it");

        NextFrame();
        Assert.True(old.Released, "the replaced atlas was never freed");
        var after = text.Layout(steady, "Mining pool", false, 18, 0);
        Assert.NotSame(before, after);
        AssertLive(after, "the text laid out again");
    }

    public void Dispose()
    {
        if (!WindowEnvironment.HasDisplay) return;
        glyphs.Dispose();
        Raylib.CloseWindow();
    }
}
