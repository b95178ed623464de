namespace Quillmoor.Tests.Window;

/// <summary>On a display of twice the usual density the window has twice the pixels, and uses them.</summary>
[Collection("window")]
public class HighDensityTests
{
    [WindowFact("program:Xvfb", "program:xprop")]
    public void At_double_density_the_screen_has_twice_the_pixels_and_its_text_is_drawn_at_that_density()
    {
        var normal = Shot(dpi: 96);
        var dense = Shot(dpi: 192);

        var screen = WindowEnvironment.Screen.Scene;
        Assert.Equal(((int)screen.Width, (int)screen.Height), (normal.Width, normal.Height));
        Assert.Equal((2 * normal.Width, 2 * normal.Height), (dense.Width, dense.Height));

        // Text rasterised for the dense display has edges of the same width in device pixels, so
        // at twice the size its share of part-covered pixels halves; text drawn at the normal
        // density and enlarged keeps the share, or grows it.
        var balance = WindowEnvironment.Bound("Mainscript.balance1")!.ScreenRect;
        var atNormal = EdgeShare(normal, balance.X, balance.Y, balance.Width, balance.Height);
        var atDense = EdgeShare(dense, 2 * balance.X, 2 * balance.Y, 2 * balance.Width, 2 * balance.Height);
        Assert.True(atDense < 0.75 * atNormal, $"part-covered share of the balance text: {atNormal:F3} at normal density, {atDense:F3} at double");
    }

    private static Screenshot Shot(int dpi)
    {
        using var display = PrivateDisplay.Start(1800, 2400, dpi);
        // The texts load, so that no notice about them lies over the balance.
        using var host = Network.LoopbackServer.Start(r => Network.Reply.Text("served " + r.Path));
        using var s = new WindowSession { TextHost = host.BaseUrl };
        s.Record(("balbit", 8888.888f));
        s.Start(frames: 20, display: display.Name);
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        return Screenshot.Load(s.ScreenshotPath);
    }

    /// <summary>Of the pixels that text touches in a region, the share that it covers only in part.</summary>
    private static double EdgeShare(Screenshot shot, float x, float y, float w, float h)
    {
        var pixels = shot.Region((int)x, (int)y, (int)w, (int)h).Select(Screenshot.Luminance).ToList();
        var background = pixels.GroupBy(l => MathF.Round(l)).OrderByDescending(g => g.Count()).First().Key;
        var ink = pixels.Max();
        Assert.True(ink - background > 100, $"no light text on the region's background ({background} to {ink})");
        var cover = pixels.Select(l => (l - background) / (ink - background)).Where(c => c > 0.1f).ToList();
        var full = cover.Count(c => c > 0.9f);
        Assert.True(full > 50, $"only {full} fully covered pixels in the region");
        return (cover.Count - full) / (double)cover.Count;
    }
}
