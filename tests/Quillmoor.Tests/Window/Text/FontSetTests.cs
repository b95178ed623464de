/*
 * Checks which typefaces FontSet settles on and that TextShaper can draw with them. Each test gets
 * its own FontSet, from Carried for the embedded font alone or from Find for a path or null, then
 * reads its faces and notes or lays out text through a shaper. xUnit builds a new instance of the
 * class for every test case, so the temporary folder belongs to one case and goes in Dispose,
 * after the test's own fonts are disposed.
 */
using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Tests.Window.Text;

/// <summary>Choosing the typefaces: a font file given on the command line, the system's, and the one the program carries.</summary>
public sealed class FontSetTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillmoor-fonts-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Find takes a path, so the embedded font is copied to disk first. Both streams close on
    /// return, so the file is complete before a test opens it.
    /// </summary>
    private string CarriedFontFile()
    {
        var path = Path.Combine(folder, "given.ttf");
        using var resource = typeof(FontSet).Assembly.GetManifestResourceStream("Quillmoor.Fonts.Inter-Regular.ttf")!;
        using var file = File.Create(path);
        resource.CopyTo(file);
        return path;
    }

    [Fact]
    public void The_carried_font_alone_draws_the_screens_text_with_real_glyphs()
    {
        using var fonts = FontSet.Carried();
        using var shaper = new TextShaper(fonts);
        foreach (var bold in new[] { false, true })
        {
            var block = shaper.Layout(new object(), "Quillmoor — Rules ✓ QMX → 1,234.50 € café…", bold, 16, 0);
            // Glyph 0 is a font's missing-glyph box, so its absence shows that every character,
            // the tick and arrow included, was really found.
            Assert.DoesNotContain((ushort)0, block.Glyphs);
            Assert.All(block.Runs.Where(r => r.GlyphCount > 0), r => Assert.Contains("Inter", fonts.Faces[r.Face].Name));
        }
        Assert.Equal("Inter", fonts.Regular.Typeface.FamilyName);
        Assert.True(fonts.Bold.Typeface.FontWeight >= 600);
        Assert.True(fonts.CarriedOnly);
    }

    [Fact]
    public void A_font_file_given_is_used_for_regular_and_bold()
    {
        var path = CarriedFontFile();
        using var fonts = FontSet.Find(path);
        Assert.Equal("Inter", fonts.Regular.Typeface.FamilyName);
        Assert.Contains(path, fonts.Regular.Name);
        // One file has one weight: bold is the same face, drawn emboldened, unless the system has the family's bold.
        Assert.True(fonts.Bold.FakeBold || fonts.Bold.Typeface.FontWeight >= 600);
        Assert.Contains(fonts.Notes, n => n.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row leaves the path without a file; the second puts plain text there, so opening
    /// succeeds but parsing cannot.
    /// </summary>
    [Theory]
    [InlineData("missing.ttf", false)]
    [InlineData("not-a-font.ttf", true)]
    public void A_font_file_that_cannot_be_used_is_said_and_a_system_font_taken(string name, bool write)
    {
        var path = Path.Combine(folder, name);
        if (write) File.WriteAllText(path, "this is no font");
        using var fonts = FontSet.Find(path);
        Assert.Contains(fonts.Notes, n => n.Contains(path, StringComparison.Ordinal) && n.Contains("cannot be used", StringComparison.Ordinal));
        Assert.False(string.IsNullOrEmpty(fonts.Regular.Typeface.FamilyName));
        using var shaper = new TextShaper(fonts);
        Assert.DoesNotContain((ushort)0, shaper.Layout(new object(), "Quillmoor", false, 16, 0).Glyphs);
    }

    [Fact]
    public void A_face_found_for_other_scripts_is_told_once_and_reused()
    {
        using var fonts = FontSet.Find(null);
        var told = new List<string>();
        fonts.Log = told.Add;
        var first = fonts.FaceFor('क', false);
        var again = fonts.FaceFor('ख', false);
        // Both letters are Devanagari, so the second lookup must land on the face index the first
        // one gave.
        Assert.Equal(first, again);
        Assert.True(fonts.Faces[first].Has('क'));
        Assert.True(told.Count <= 1);
        // Index 0 is the regular face and 1 the bold; Latin letters stay on them even after a
        // fallback face has been added.
        Assert.Equal(0, fonts.FaceFor('a', false));
        Assert.Equal(1, fonts.FaceFor('a', true));
    }
}
