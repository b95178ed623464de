using app;

namespace Quillmoor.Tests.Screens;

public class FloatRectTests
{
    private static readonly FloatRect Screen = new(0, 0, 450, 800);

    [Theory]
    [InlineData(100, 100, 50, 50, true)]
    [InlineData(-50, 100, 50, 50, false)] // touches the left edge
    [InlineData(450, 100, 50, 50, false)] // touches the right edge
    [InlineData(100, 800, 50, 50, false)] // touches the top edge
    [InlineData(100, -50, 50, 50, false)] // touches the bottom edge
    [InlineData(-50, -50, 50, 50, false)] // touches a corner
    [InlineData(-50, -50, 51, 51, true)]
    [InlineData(100, 100, -50, 10, true)] // negative width taken as it is: 0 < 100 - 50
    [InlineData(100, 100, -150, 10, false)] // 0 < 100 - 150 fails
    [InlineData(float.NaN, 100, 50, 50, false)]
    [InlineData(100, 100, 50, float.NaN, false)]
    public void Overlap_is_strict(float x, float y, float w, float h, bool overlaps)
    {
        Assert.Equal(overlaps, Screen.Overlaps(new FloatRect(x, y, w, h)));
    }

    [Fact]
    public void The_test_is_evaluated_in_32_bit_floats()
    {
        // 1e8 + 1 rounds back to 1e8 in 32 bits, so the right edge lies on the element's x.
        var screen = new FloatRect(1e8f, 0, 1, 10);
        Assert.False(screen.Overlaps(new FloatRect(1e8f, 0, 10, 10)));
    }
}
