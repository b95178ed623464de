using Quillmoor.Desktop.Window.Sdl;

namespace Quillmoor.Tests.Window.Sdl;

/// <summary>An input method's edited part, which SDL gives in code points (UTF-16 units on Windows), in the UTF-16 units that .NET strings count.</summary>
public class CompositionRangeTests
{
    [Theory]
    // Text within the basic plane: code points and UTF-16 units agree.
    [InlineData("にほんご", 1, 2, false, 1, 2)]
    // An emoji before the edited part is two UTF-16 units.
    [InlineData("👍にほ", 1, 1, false, 2, 1)]
    [InlineData("a👍🏽b", 1, 2, false, 1, 4)]
    // The caret only (no length), and no position at all: the caret at the end.
    [InlineData("ni", 1, -1, false, 1, 0)]
    [InlineData("ni", -1, -1, false, 2, 0)]
    // Past the end: clamped to the text.
    [InlineData("ab", 5, 3, false, 2, 0)]
    [InlineData("ab", 1, 9, false, 1, 1)]
    // Windows: already UTF-16 units.
    [InlineData("👍にほ", 2, 1, true, 2, 1)]
    [InlineData("ab", 1, 9, true, 1, 1)]
    // The end of a composition.
    [InlineData("", 0, 0, false, 0, 0)]
    public void The_edited_part_is_given_in_UTF16_units(string text, int start, int length, bool utf16, int wantStart, int wantLength) =>
        Assert.Equal((wantStart, wantLength), SdlEvents.CompositionRange(text, start, length, utf16));
}
