using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmoor.Tests.Window.Sdl;

/// <summary>The X tools the SDL backend's tests look and act through, each on a named display: xdotool, xwininfo, xprop, ImageMagick's import.</summary>
public static class XDisplayTools
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static string Xdotool(string display, params string[] args) => Text(Run(display, "xdotool", args));

    public static string Xwininfo(string display, params string[] args) => Text(Run(display, "xwininfo", args));

    public static string Xprop(string display, params string[] args) => Text(Run(display, "xprop", args));

    /// <summary>The window's inside (without the window manager's frame) on the screen.</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string display, long window)
    {
        var info = Text(Run(display, "xwininfo", "-id", window.ToString(CultureInfo.InvariantCulture)));
        int Field(string name) => int.Parse(Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>The screen's pixels in a rectangle, as R, G, B bytes row by row.</summary>
    public static byte[] Grab(string display, int x, int y, int width, int height)
    {
        var bytes = Run(display, "import", "-window", "root", "-crop", $"{width}x{height}+{x}+{y}", "+repage", "-depth", "8", "rgb:-");
        Assert.True(bytes.Length == width * height * 3, $"import gave {bytes.Length} bytes for {width}x{height}");
        return bytes;
    }

    public static (byte R, byte G, byte B) Pixel(byte[] rgb, int width, int x, int y)
    {
        var i = ((y * width) + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>Sets a root window property as a desktop's panel would leave it (for example the work area).</summary>
    public static void SetRootCardinals(string display, string property, params int[] values) =>
        Xprop(display, "-root", "-format", property, "32c", "-set", property, string.Join(',', values));

    private static string Text(byte[] output) => System.Text.Encoding.UTF8.GetString(output);

    private static byte[] Run(string display, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        copy.Wait(Patience);
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {errors.Result}");
        return output.ToArray();
    }
}
