using Rect = Quillmoor.Desktop.Window.Rect;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Scene;
using SkiaSharp;

namespace Quillmoor.Tests.Window.Text;

/// <summary>Texts drawn into bitmaps on the CPU; the pictures are kept under text-samples/ beside the tests for a person to look at.</summary>
public sealed class TextRenderingTests : IDisposable
{
    private readonly FontSet fonts = FontSet.Find(null);
    private readonly TextShaper shaper;

    public TextRenderingTests() => shaper = new TextShaper(fonts);

    public void Dispose()
    {
        shaper.Dispose();
        fonts.Dispose();
    }

    private static string SamplePath(string name) => Path.Combine(AppContext.BaseDirectory, "text-samples", name + ".png");

    [Theory]
    [MemberData(nameof(TextSamples.Scripts), MemberType = typeof(TextSamples))]
    public void Every_sample_draws_ink(string name, string text)
    {
        var block = shaper.Layout(this, text, false, 32, 0);
        using var bitmap = TextSamples.Render(shaper, block);
        TextSamples.SavePng(bitmap, SamplePath(name));
        var ground = bitmap.GetPixel(0, 0);
        var inked = 0;
        for (var y = 0; y < bitmap.Height; y++)
            for (var x = 0; x < bitmap.Width; x++)
                if (bitmap.GetPixel(x, y) != ground) inked++;
        Assert.True(inked > 50, $"{name}: {inked} pixels drawn");
    }
}
