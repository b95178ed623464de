using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Tests.Window.Text;

/// <summary>Shortening a line in its middle, measured here as one unit a grapheme so that the widths are plain to read.</summary>
public class MiddleEllipsisTests
{
    private static float Graphemes(string s) => new System.Globalization.StringInfo(s).LengthInTextElements;

    [Theory]
    [InlineData("0x9fE4b2c01aA7", 20, "0x9fE4b2c01aA7")]
    [InlineData("0x9fE4b2c01aA7", 14, "0x9fE4b2c01aA7")]
    [InlineData("0x9fE4b2c01aA7", 13, "0x9fE4…c01aA7")]
    [InlineData("0x9fE4b2c01aA7", 8, "0x9f…aA7")]
    [InlineData("0x9fE4b2c01aA7", 2, "0…")]
    [InlineData("0x9fE4b2c01aA7", 1, "…")]
    [InlineData("", 0, "")]
    public void A_line_too_wide_keeps_as_much_of_its_start_and_end_as_fits(string text, float width, string shown)
    {
        var fit = MiddleEllipsis.Fit(text, width, Graphemes);
        Assert.Equal(shown, fit);
        Assert.True(Graphemes(fit) <= Math.Max(width, 1));
    }

    [Fact]
    public void Graphemes_are_never_split()
    {
        // Each flag is one grapheme of two code points of two UTF-16 units each; é is e with a combining accent.
        var text = "🇩🇪🇫🇷🇮🇹e\u0301🇪🇸🇬🇧🇯🇵";
        var fit = MiddleEllipsis.Fit(text, 5, Graphemes);
        Assert.Equal("🇩🇪🇫🇷…🇬🇧🇯🇵", fit);
    }
}
