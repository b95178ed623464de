using Quillmoor.Desktop.Window;

namespace Quillmoor.Tests.Window;

/// <summary>Reading which characters a system font has, from a single font and from a collection.</summary>
public class FontFileTests
{
    [Fact]
    public void The_system_fonts_know_which_characters_they_have()
    {
        var choice = FontLocator.Find(null);
        if (choice.Regular == null)
        {
            Assert.Contains(choice.Notes, n => n.Contains("built-in font"));
            return;
        }
        var f = choice.Regular;
        Assert.True(f.Has('A') && f.Has('z') && f.Has('0'), f.Path);
        Assert.False(f.Has(0x10FFFD), "a private-use character in a system font");
        Assert.InRange(f.LineEm, 0.8f, 2f);
        Assert.InRange(f.BaselineShare, 0.5f, 1f);
        if (choice.Wide.Value is { } wide)
        {
            Assert.True(wide.Has(0x738B), $"{wide.Path} lacks 王");
            // A collection is handed to the rasteriser as its first face on its own.
            Assert.NotEqual("ttcf", System.Text.Encoding.ASCII.GetString(wide.Data, 0, 4));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a font at all, just some text")]
    public void A_file_that_is_no_font_is_refused_with_a_reason(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), "quillmoor-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(path, content);
        try
        {
            Assert.Null(FontFile.TryLoad(path, out var problem));
            Assert.False(string.IsNullOrEmpty(problem));
        }
        finally { File.Delete(path); }
        var missing = FontLocator.Find(path);
        Assert.Contains(missing.Notes, n => n.Contains(path));
    }
}
