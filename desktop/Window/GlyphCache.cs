using System.Text;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// The fonts the window draws with, rasterised at the pixel sizes in use. New characters are
/// collected as texts appear (<see cref="Want"/>); a sized font that lacks some of them is
/// rasterised again into a new atlas, at most once a frame. Characters no face has are drawn as a box.
/// <para>
/// Laid-out texts hold the atlases they were laid out with. So that none ever draws from a freed
/// atlas, an atlas is never freed while it may be drawn: one that is replaced or swept is retired,
/// <see cref="Generation"/> goes up (every text laid out before is then laid out again before it is
/// drawn, and the kept screen is painted anew), and the retired atlas is freed at the start of the
/// next frame, once the frame that could still draw from it has been sent to the GPU.
/// </para>
/// </summary>
public sealed class GlyphCache : IDisposable
{
    private const string Preload = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~…–—‘’“”•·×€°±";
    private readonly FontFace regular;
    private readonly FontFace bold;
    private readonly Dictionary<(FontFace, int), SizedFont> sized = new();
    private readonly Lazy<FontFace?> wide;
    private readonly List<FontAtlas> retired = new();
    private readonly List<(FontFace, int)> unused = new();
    private long frame;

    /// <param name="log">Told which font draws other scripts, once one is first needed.</param>
    public GlyphCache(FontChoice choice, Action<string> log)
    {
        wide = new Lazy<FontFace?>(() => OtherScripts(choice, log), LazyThreadSafetyMode.None);
        regular = new FontFace(choice.Regular, choice.Regular?.Path ?? "built-in");
        bold = choice.Bold == null || choice.Bold == choice.Regular ? regular : new FontFace(choice.Bold, choice.Bold.Path);
        Want(Preload, false);
        Want(Preload, true);
    }

    /// <summary>The face for characters the regular and bold faces lack, read the first time one appears.</summary>
    private FontFace? Wide() => wide.Value;

    private static FontFace? OtherScripts(FontChoice choice, Action<string> log)
    {
        var file = choice.Wide.Value;
        foreach (var note in choice.WideNotes) log(note);
        log(file != null
            ? $"Window: characters the fonts lack are drawn with {file.Path}."
            : "Window: characters the fonts lack are drawn as boxes: no font for CJK scripts was found.");
        return file == null ? null : new FontFace(file, file.Path);
    }

    /// <summary>Goes up whenever any sized font is rasterised again; text laid out before must be laid out anew.</summary>
    public int Generation { get; private set; }
    public bool HasTrueType => regular.File != null;

    /// <summary>Notes the characters of a text so that the fonts that have them rasterise them.</summary>
    public void Want(string text, bool isBold)
    {
        var primary = isBold ? bold : regular;
        foreach (var r in text.EnumerateRunes())
        {
            var cp = r.Value;
            if (cp < 32 || primary.Wanted.Contains(cp)) continue;
            if (primary.Has(cp)) Add(primary, cp);
            else if (Wide() is { } other && other.Has(cp)) Add(other, cp);
        }
    }

    private static void Add(FontFace face, int cp)
    {
        if (face.Wanted.Add(cp)) face.Version++;
    }

    /// <summary>Starts a frame: frees the atlases retired in earlier frames, which nothing draws from any more.</summary>
    public void BeginFrame(long frameNumber)
    {
        if (frameNumber != frame)
        {
            foreach (var atlas in retired) atlas.Release();
            retired.Clear();
        }
        frame = frameNumber;
    }

    /// <summary>Notes that a text laid out with these atlases is still in use this frame, so that their sizes are kept.</summary>
    public void Touch(FontAtlas[] atlases)
    {
        foreach (var a in atlases) a.Owner.LastUsed = frame;
    }

    /// <summary>How to draw a character at a type size of <paramref name="emPixels"/> device pixels.</summary>
    public GlyphRef Glyph(int cp, bool isBold, float emPixels)
    {
        var primary = isBold ? bold : regular;
        var main = Sized(primary, emPixels).Atlas!;
        if (main.TryIndex(cp, out var g)) return new GlyphRef(main, g, main.Advance(g), 0);
        if (!primary.Has(cp) && Wide() is { } face && face.Has(cp))
        {
            var other = Sized(face, emPixels).Atlas!;
            if (other.TryIndex(cp, out g))
            {
                // Put both faces' baselines on one line.
                var rise = main.Owner.Pixels * primary.BaselineShare - other.Owner.Pixels * face.BaselineShare;
                return new GlyphRef(other, g, other.Advance(g), rise);
            }
        }
        return new GlyphRef(null, 0, MathF.Round(emPixels * 0.6f), 0);
    }

    /// <summary>The line height and baseline of the regular or bold face at a type size, in device pixels.</summary>
    public (float LineHeight, float Baseline) Metrics(bool isBold, float emPixels)
    {
        var f = Sized(isBold ? bold : regular, emPixels);
        return (f.Pixels, f.Pixels * f.Face.BaselineShare);
    }

    private SizedFont Sized(FontFace face, float emPixels)
    {
        var px = Math.Max(4, (int)MathF.Round(emPixels * face.LineEm));
        if (!sized.TryGetValue((face, px), out var f))
            sized[(face, px)] = f = new SizedFont(face, px);
        f.LastUsed = frame;
        if (f.Atlas == null || (f.LoadedVersion != face.Version && f.ReloadedAt != frame))
        {
            if (f.Atlas != null)
            {
                retired.Add(f.Atlas);
                // Texts laid out with the old atlas are laid out again with the new one.
                Generation++;
            }
            f.ReloadedAt = frame;
            f.LoadedVersion = face.Version;
            f.Atlas = FontAtlas.Load(f);
        }
        return f;
    }

    /// <summary>
    /// Retires the sizes that no text in use has needed for <paramref name="frames"/> frames (after
    /// the window was resized, or a text went away); they are freed at the start of the next frame.
    /// </summary>
    public void Sweep(long frames = 600)
    {
        unused.Clear();
        foreach (var (key, f) in sized)
            if (frame - f.LastUsed > frames) unused.Add(key);
        if (unused.Count == 0) return;
        foreach (var key in unused)
        {
            if (sized.Remove(key, out var f) && f.Atlas != null) retired.Add(f.Atlas);
        }
        // A text still cached with a retired atlas is laid out again before it is drawn.
        Generation++;
    }

    /// <summary>Sizes rasterised now, and atlases waiting to be freed: for tests and the log.</summary>
    public (int Sizes, int Retired) Counts => (sized.Count, retired.Count);

    public void Dispose()
    {
        foreach (var f in sized.Values) f.Atlas?.Release();
        foreach (var a in retired) a.Release();
        sized.Clear();
        retired.Clear();
    }

    public static string Describe(FontChoice c)
    {
        var b = new StringBuilder("Window: fonts ");
        b.Append(c.Regular?.Path ?? "built-in");
        if (c.Bold != null && c.Bold != c.Regular) b.Append(", bold ").Append(c.Bold.Path);
        return b.Append("; a font for other scripts is looked for when one of their characters first shows.").ToString();
    }
}
