using Rect = Quillmoor.Desktop.Window.Rect;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Scene;
using SkiaSharp;

namespace Quillmoor.Tests.Window.Text;

/// <summary>Texts in the world's scripts, and a way to draw them into a bitmap on the CPU.</summary>
public static class TextSamples
{
    /// <summary>The Debian packages whose fonts cover every sample.</summary>
    public const string FontPackages = "fonts-noto-core fonts-noto-color-emoji fonts-noto-cjk fonts-dejavu-core";

    public static readonly TheoryData<string, string> Scripts = new()
    {
        { "latin", "Quillmoor mine" },
        { "arabic", "سلام عليكم" },
        { "hebrew", "שלום עולם" },
        { "devanagari", "हिन्दी क्षत्रिय" },
        { "thai", "ภาษาไทย สวัสดี" },
        { "cjk", "王小明は学生です" },
        { "korean", "한국어 이름" },
        { "emoji-skin", "👍🏽 ok" },
        { "emoji-zwj", "👨‍👩‍👧‍👦 family" },
        { "flag", "🇯🇵" },
        { "combining", "e\u0301te\u0301 cafe\u0301" },
        { "rtl-digits", "مريم 2024" },
        { "hebrew-digits", "דוד 123 בן" },
        { "mixed", "Player אבג 42 done" },
    };

    /// <summary>Draws a block at the top left of a bitmap of its size plus a margin, white on a dark ground.</summary>
    public static SKBitmap Render(TextShaper shaper, TextBlock block, uint rgba = 0xFFFFFFFF, int margin = 8)
    {
        var w = (int)MathF.Ceiling(block.Width) + 2 * margin;
        var h = (int)MathF.Ceiling(block.Height) + 2 * margin;
        var bitmap = new SKBitmap(new SKImageInfo(Math.Max(1, w), Math.Max(1, h), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0x20, 0x24, 0x30));
        shaper.Draw(canvas, block, new Rect(margin, margin, w - 2 * margin, h - 2 * margin), new TextPlacement(TextAlign.Left, VerticalAlign.Top, 0, 0, false), rgba);
        return bitmap;
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
