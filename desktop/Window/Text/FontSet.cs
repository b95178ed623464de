using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Quillmoor.Desktop.Window.Text;

/// <summary>
/// One typeface as the text engine uses it: the Skia typeface that draws it, and the HarfBuzz font
/// that shapes it (read the first time a text needs it).
/// </summary>
public sealed class ShapingFace : IDisposable
{
    private HarfBuzzSharp.Font? font;
    private Face? face;
    private Blob? blob;
    private readonly Dictionary<int, bool> covers = new();
    private SKFont? probe;

    internal ShapingFace(int index, SKTypeface typeface, string name, bool fakeBold, bool colour, bool bold)
    {
        Bold = bold;
        Index = index;
        Typeface = typeface;
        Name = name;
        FakeBold = fakeBold;
        Colour = colour;
        UnitsPerEm = Math.Max(1, typeface.UnitsPerEm);
    }

    /// <summary>Where this face stands in its <see cref="FontSet"/>.</summary>
    public int Index { get; }
    public SKTypeface Typeface { get; }
    /// <summary>The family and where it came from, for the log.</summary>
    public string Name { get; }
    /// <summary>Drawn emboldened: the family has no bold face of its own.</summary>
    public bool FakeBold { get; }
    /// <summary>Found for bold text.</summary>
    public bool Bold { get; }
    /// <summary>A colour emoji face.</summary>
    public bool Colour { get; }
    public int UnitsPerEm { get; }

    /// <summary>Whether the face has a glyph for a character.</summary>
    public bool Has(int cp)
    {
        if (!covers.TryGetValue(cp, out var has))
        {
            probe ??= new SKFont(Typeface);
            covers[cp] = has = probe.ContainsGlyph(cp);
        }
        return has;
    }

    /// <summary>Whether a typeface has a glyph for a character.</summary>
    public static bool Covers(SKTypeface typeface, int cp)
    {
        using var probe = new SKFont(typeface);
        return probe.ContainsGlyph(cp);
    }

    /// <summary>The HarfBuzz font for this face, scaled to font units.</summary>
    internal HarfBuzzSharp.Font Shaper => font ??= MakeShaper();

    private HarfBuzzSharp.Font MakeShaper()
    {
        var stream = Typeface.OpenStream(out var ttc);
        if (stream != null)
        {
            // A font file is mapped, not copied: the blob reads the stream's memory where it has one.
            blob = stream.ToHarfBuzzBlob();
            face = new Face(blob, ttc);
        }
        else face = new Face(TableOf);
        face.UnitsPerEm = UnitsPerEm;
        var f = new HarfBuzzSharp.Font(face);
        f.SetScale(UnitsPerEm, UnitsPerEm);
        return f;
    }

    // For a typeface whose file cannot be opened as one stream: the tables one at a time.
    private Blob? TableOf(Face _, Tag tag)
    {
        var size = Typeface.GetTableSize(tag);
        if (size <= 0) return null;
        var memory = Marshal.AllocHGlobal(size);
        if (!Typeface.TryGetTableData(tag, 0, size, memory))
        {
            Marshal.FreeHGlobal(memory);
            return null;
        }
        return new Blob(memory, size, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(memory));
    }

    public void Dispose()
    {
        font?.Dispose();
        face?.Dispose();
        probe?.Dispose();
        probe = null;
        blob?.Dispose();
        font = null;
        face = null;
        blob = null;
    }
}

/// <summary>
/// The typefaces the window draws text with: a font file named on the command line, or the
/// system's sans-serif regular and bold, then for each character they lack a face the system's
/// font manager finds for it (fontconfig, DirectWrite, CoreText), and last the Inter faces the
/// program carries, for a system with no fonts at all.
/// </summary>
public sealed class FontSet : IDisposable
{
    private const string CarriedRegular = "Quillmoor.Fonts.Inter-Regular.ttf";
    private const string CarriedBold = "Quillmoor.Fonts.Inter-Bold.ttf";

    private readonly List<ShapingFace> faces = new();
    private readonly List<string> notes = new();
    private readonly Dictionary<int, int> regularFor = new();
    private readonly Dictionary<int, int> boldFor = new();
    private readonly Dictionary<(uint Script, bool Bold), int> scriptFaces = new();
    // Typefaces the font manager handed out, each once: a manager may hand out one object twice.
    private readonly List<SKTypeface> owned = new();
    private readonly int carriedRegular, carriedBold;
    private int emojiFace = -2;
    private bool systemFallback = true;

    private FontSet(SKTypeface regular, string regularName, SKTypeface bold, string boldName, bool fakeBold, SKTypeface carriedR, SKTypeface carriedB)
    {
        Own(regular);
        Own(bold);
        Own(carriedR);
        Own(carriedB);
        Add(regular, regularName, false);
        Add(bold, boldName, fakeBold, bold: true);
        carriedRegular = ReferenceEquals(carriedR, regular) ? 0 : Add(carriedR, "Inter (carried)", false).Index;
        carriedBold = ReferenceEquals(carriedB, bold) ? 1 : Add(carriedB, "Inter Bold (carried)", false, bold: true).Index;
    }

    /// <summary>What was chosen or missing, as log lines; grows when a face is first found for a character.</summary>
    public IReadOnlyList<string> Notes => notes;
    /// <summary>Told each new log line as it is noted (after start: a face found for other scripts).</summary>
    public Action<string>? Log { get; set; }
    public IReadOnlyList<ShapingFace> Faces => faces;
    public ShapingFace Regular => faces[0];
    public ShapingFace Bold => faces[1];

    /// <summary>Whether the regular face is the carried one (no usable font on the system).</summary>
    public bool CarriedOnly => ReferenceEquals(faces[0].Typeface, faces[carriedRegular].Typeface);

    /// <summary>Chooses the faces: <paramref name="fontFile"/> first when given, then the system's, then the carried ones.</summary>
    public static FontSet Find(string? fontFile)
    {
        var notes = new List<string>();
        var manager = SKFontManager.Default;
        var carriedR = LoadCarried(CarriedRegular);
        var carriedB = LoadCarried(CarriedBold);
        SKTypeface? regular = null, bold = null;
        string? regularName = null, boldName = null;
        var fakeBold = false;
        if (fontFile != null)
        {
            var given = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : null;
            if (Usable(given))
            {
                regular = given;
                regularName = $"{given!.FamilyName} ({fontFile})";
                var sameBold = manager.MatchFamily(given.FamilyName, SKFontStyle.Bold);
                if (Usable(sameBold) && sameBold!.FamilyName == given.FamilyName && sameBold.FontWeight >= 600)
                {
                    bold = sameBold;
                    boldName = sameBold.FamilyName + " Bold";
                }
                else
                {
                    bold = given;
                    boldName = regularName + " emboldened";
                    fakeBold = true;
                }
            }
            else notes.Add($"Window: the font {fontFile} cannot be used ({(File.Exists(fontFile) ? "not a font the drawing library reads" : "no such file")}); looking for a system font.");
        }
        if (regular == null)
        {
            foreach (var family in SystemFamilies())
            {
                var r = manager.MatchFamily(family, SKFontStyle.Normal);
                if (!Usable(r)) continue;
                regular = r;
                regularName = r!.FamilyName;
                var b = manager.MatchFamily(family, SKFontStyle.Bold);
                if (Usable(b) && b!.FamilyName == r.FamilyName && b.FontWeight >= 600)
                {
                    bold = b;
                    boldName = b.FamilyName + " Bold";
                }
                else
                {
                    bold = r;
                    boldName = r.FamilyName + " emboldened";
                    fakeBold = true;
                }
                break;
            }
        }
        if (regular == null)
        {
            notes.Add("Window: no usable font was found on this system; text is drawn with the Inter font the program carries. Give one with --font FILE.ttf.");
            regular = carriedR;
            regularName = "Inter (carried)";
            bold = carriedB;
            boldName = "Inter Bold (carried)";
        }
        var set = new FontSet(regular, regularName!, bold!, boldName!, fakeBold, carriedR, carriedB);
        notes.Add($"Window: fonts {set.Regular.Name}, bold {set.Bold.Name}; a face for other scripts is looked for when one of their characters first shows.");
        set.notes.AddRange(notes);
        return set;
    }

    /// <summary>Only the faces the program carries, with no fallback to the system's fonts: a system without fonts, as under Wine.</summary>
    public static FontSet Carried()
    {
        var r = LoadCarried(CarriedRegular);
        var b = LoadCarried(CarriedBold);
        var set = new FontSet(r, "Inter (carried)", b, "Inter Bold (carried)", false, r, b) { systemFallback = false, emojiFace = -1 };
        set.notes.Add("Window: fonts Inter (carried), bold Inter Bold (carried); no system fonts are used.");
        return set;
    }

    private static IEnumerable<string> SystemFamilies()
    {
        if (OperatingSystem.IsWindows()) return ["Segoe UI", "Arial", "Tahoma", "sans-serif"];
        if (OperatingSystem.IsMacOS()) return ["Helvetica Neue", "Helvetica", "Arial", "sans-serif"];
        return ["sans-serif", "DejaVu Sans", "Noto Sans", "Liberation Sans"];
    }

    private static bool Usable(SKTypeface? t) =>
        t != null && !string.IsNullOrEmpty(t.FamilyName) && t.GlyphCount > 0 && ShapingFace.Covers(t, 'A') && ShapingFace.Covers(t, 'a');

    private static SKTypeface LoadCarried(string name)
    {
        using var stream = typeof(FontSet).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The program was built without its font {name}.");
        using var data = SKData.Create(stream);
        return SKTypeface.FromData(data) ?? throw new InvalidOperationException($"The program's font {name} cannot be read.");
    }

    private void Own(SKTypeface t)
    {
        foreach (var o in owned)
            if (ReferenceEquals(o, t)) return;
        owned.Add(t);
    }

    private ShapingFace Add(SKTypeface typeface, string name, bool fakeBold, bool colour = false, bool bold = false)
    {
        var f = new ShapingFace(faces.Count, typeface, name, fakeBold, colour, bold);
        faces.Add(f);
        return f;
    }

    private void Note(string line)
    {
        notes.Add(line);
        Log?.Invoke(line);
    }

    /// <summary>
    /// The face that draws a character in regular or bold text: the main face when it has it, else
    /// the one the system's font manager finds (remembered per character), else the carried face,
    /// else the main face (which then draws its missing-glyph box).
    /// </summary>
    public int FaceFor(int cp, bool bold)
    {
        var cache = bold ? boldFor : regularFor;
        if (cache.TryGetValue(cp, out var index)) return index;
        index = Choose(cp, bold);
        cache[cp] = index;
        return index;
    }

    private int Choose(int cp, bool bold)
    {
        var main = bold ? 1 : 0;
        if (faces[main].Has(cp)) return main;
        // The face found for another character of the same script usually has this one too (the CJK
        // face has the ideographs): asking a face is far quicker than asking the font manager.
        var script = UnicodeFunctions.Default.GetScript(cp);
        var byScript = script != HarfBuzzSharp.Script.Common && script != HarfBuzzSharp.Script.Inherited && script != HarfBuzzSharp.Script.Unknown;
        if (byScript && scriptFaces.TryGetValue(((uint)script, bold), out var same) && faces[same].Has(cp)) return same;
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var found = systemFallback ? SKFontManager.Default.MatchCharacter(null, style, null, cp) : null;
        if (found != null && ShapingFace.Covers(found, cp))
        {
            var known = Known(found, bold);
            if (known < 0)
            {
                Own(found);
                var fake = bold && found.FontWeight < 600;
                known = Add(found, found.FamilyName + (bold ? " Bold" : ""), fake, IsColour(found), bold).Index;
                Note($"Window: characters such as U+{cp:X4} are drawn with {faces[known].Name}.");
            }
            if (byScript && !faces[known].Colour) scriptFaces[((uint)script, bold)] = known;
            return known;
        }
        var carried = bold ? carriedBold : carriedRegular;
        if (faces[carried].Has(cp)) return carried;
        return main;
    }

    /// <summary>The face already in the set that is this typeface, or -1.</summary>
    private int Known(SKTypeface t, bool bold)
    {
        foreach (var f in faces)
        {
            if (ReferenceEquals(f.Typeface, t) || f.Typeface.Handle == t.Handle) return f.Index;
            if (f.Typeface.FamilyName == t.FamilyName && f.Typeface.FontWeight == t.FontWeight
                && f.Typeface.FontSlant == t.FontSlant && f.FakeBold == (bold && t.FontWeight < 600)) return f.Index;
        }
        return -1;
    }

    /// <summary>The colour emoji face, or -1 when the system has none; looked for once.</summary>
    public int EmojiFace
    {
        get
        {
            if (emojiFace != -2) return emojiFace;
            emojiFace = -1;
            foreach (var family in (string[])["Noto Color Emoji", "Apple Color Emoji", "Segoe UI Emoji", "Twemoji", "emoji"])
            {
                var t = SKFontManager.Default.MatchFamily(family, SKFontStyle.Normal);
                if (t == null || !ShapingFace.Covers(t, 0x1F600)) continue;
                var known = Known(t, false);
                if (known >= 0 && faces[known].Colour)
                {
                    emojiFace = known;
                    break;
                }
                Own(t);
                emojiFace = Add(t, t.FamilyName, false, true).Index;
                Note($"Window: emoji are drawn with {t.FamilyName}.");
                break;
            }
            return emojiFace;
        }
    }

    private static readonly uint[] ColourTables = [Tag("CBDT"), Tag("sbix"), Tag("COLR"), Tag("SVG ")];

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static bool IsColour(SKTypeface t)
    {
        foreach (var tag in ColourTables)
            if (t.GetTableSize(tag) > 0) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var f in faces) f.Dispose();
        foreach (var t in owned) t.Dispose();
        faces.Clear();
        owned.Clear();
    }
}
