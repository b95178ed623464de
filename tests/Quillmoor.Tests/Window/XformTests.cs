/*
 * Checks that Xform.Fit takes the smaller of the two side ratios and centres what is left over.
 */
using Quillmoor.Desktop.Window;

namespace Quillmoor.Tests.Window;

/// <summary>Fitting the logical screen into a window.</summary>
public class XformTests
{
    [Theory]
    [InlineData(450, 800, 1, 0, 0)]
    [InlineData(1280, 720, 0.9, 437.5, 0)]
    [InlineData(720, 1280, 1.6, 0, 0)]
    [InlineData(900, 900, 1.125, 197, 0)]
    [InlineData(450, 1000, 1, 0, 100)]
    public void The_screen_fits_the_window_keeping_its_shape_centred(float w, float h, float scale, float ox, float oy)
    {
        var t = Xform.Fit(w, h, 450, 800, 1);
        Assert.Equal(scale, t.S, 3);
        // For 1280 by 720 the scale is 720 / 800 = 0.9, the width 405, and the left margin (1280 -
        // 405) / 2 = 437.5.
        Assert.Equal(Math.Round(ox), t.OX, 0);
        Assert.Equal(oy, t.OY, 0);
        var r = t.Map(0, 0, 450, 800);
        Assert.True(r.Width <= w + 0.01f && r.Height <= h + 0.01f);
    }
}
