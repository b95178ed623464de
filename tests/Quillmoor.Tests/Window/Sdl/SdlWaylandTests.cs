namespace Quillmoor.Tests.Window.Sdl;

/// <summary>
/// The SDL backend on a Wayland compositor with no X server at all (headless Weston): the window
/// opens on SDL's Wayland driver, and what is presented, in part or whole, is what the compositor shows.
/// </summary>
[Collection("sdl backend")]
public class SdlWaylandTests
{
    [WindowTheory("program:weston", "program:weston-screenshooter", "program:convert")]
    [InlineData(1)]
    [InlineData(2)]
    public void Without_X_the_window_opens_natively_on_Wayland_and_shows_what_is_presented(int scale)
    {
        using var weston = HeadlessWeston.Start(1024, 900, scale);
        using var probe = SdlProbeSession.Start(weston.ClientEnvironment);
        Assert.Equal("wayland", probe.Opened("driver"));
        // SDL has no framebuffer of Wayland's own: the surface streams through a renderer, Vulkan
        // where there is a driver for it, else OpenGL ES.
        Assert.Matches("^renderer_(vulkan|gpu|opengles2|opengl)$", probe.Opened("path"));
        // Window units are the compositor's logical ones; the surface has the output's pixels.
        Assert.Equal((450, 800), probe.OpenedSize("size"));
        var (w, h) = probe.OpenedSize("pixels");
        Assert.Equal((450 * scale, 800 * scale), (w, h));
        Assert.Equal(scale.ToString(System.Globalization.CultureInfo.InvariantCulture), probe.Opened("density"));
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Shown }"), "the window to be shown");

        probe.Send("fill 2040C0");
        probe.Send("presentall");
        probe.Send("fill E02010");
        probe.Send("present 0 0 100 100");

        // The window lies where the shell put it: the colours are counted over the whole output.
        // Through a renderer SDL sends the rows that the presented parts span, whole: here the top
        // 100 rows, and nothing below them.
        var expected = (w * h - (w * 100), w * 100);
        int blue = 0, red = 0;
        for (var attempt = 0; attempt < 20 && (blue, red) != expected; attempt++)
        {
            Thread.Sleep(attempt == 0 ? 0 : 100);
            var shot = weston.Screenshot();
            (blue, red) = (Count(shot, 0x20, 0x40, 0xC0), Count(shot, 0xE0, 0x20, 0x10));
        }
        Assert.Equal(expected, (blue, red));
        Assert.True(probe.Quit(), probe.Errors);
    }

    private static int Count(byte[] rgb, byte r, byte g, byte b)
    {
        var n = 0;
        for (var i = 0; i + 2 < rgb.Length; i += 3)
            if (rgb[i] == r && rgb[i + 1] == g && rgb[i + 2] == b) n++;
        return n;
    }
}
