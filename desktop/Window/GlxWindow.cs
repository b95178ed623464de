using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// The window's GLX drawable, for what GLFW does not offer. Where the display has
/// GLX_MESA_copy_sub_buffer (Mesa's drivers, software ones included), a rectangle of the back
/// buffer is copied to the window and the back buffer is left as it was, so that a frame that
/// changed a strip copies that strip rather than the whole window: both to the back buffer and
/// from it to the screen. <see cref="Open"/> gives null where the context is not GLX, and then the
/// window presents by swapping buffers. <see cref="ShownDiffers"/> reads back what the window
/// system shows, to check that what is presented is the kept screen.
/// </summary>
public sealed unsafe class GlxWindow
{
    private readonly nint display;
    private readonly nint drawable;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copySubBuffer;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, uint, uint, nuint, int, nint> getImage;
    private readonly delegate* unmanaged[Cdecl]<nint, int> destroyImage;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> sync;
    private readonly delegate* unmanaged[Cdecl]<void> finish;
    private readonly delegate* unmanaged[Cdecl]<nint, nint> rootWindow;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> displayWidth;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> displayHeight;
    private readonly delegate* unmanaged[Cdecl]<nint, int> defaultScreen;

    private GlxWindow(nint display, nint drawable, nint copySubBuffer, nint gl, nint x11)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copySubBuffer;
        getImage = (delegate* unmanaged[Cdecl]<nint, nint, int, int, uint, uint, nuint, int, nint>)NativeLibrary.GetExport(x11, "XGetImage");
        destroyImage = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDestroyImage");
        sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        finish = (delegate* unmanaged[Cdecl]<void>)NativeLibrary.GetExport(gl, "glFinish");
        rootWindow = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        displayWidth = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
        displayHeight = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
        defaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
    }

    /// <summary>True when a rectangle can be presented alone and the back buffer keeps what it holds.</summary>
    public bool CopiesParts => copySubBuffer != null;

    /// <summary>
    /// The current context's GLX window, or null with the reason when there is none (another
    /// window system, EGL). Called with the window's context current.
    /// </summary>
    public static GlxWindow? Open(bool copyParts, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return Fail("not an X11 window", out why);
        // Both are loaded already, by GLFW; these give the same libraries again.
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return Fail("libGL.so.1 or libX11.so.6 is not loaded", out why);
        try
        {
            var currentDisplay = (delegate* unmanaged[Cdecl]<nint>)NativeLibrary.GetExport(gl, "glXGetCurrentDisplay");
            var currentDrawable = (delegate* unmanaged[Cdecl]<nint>)NativeLibrary.GetExport(gl, "glXGetCurrentDrawable");
            var display = currentDisplay();
            var drawable = currentDrawable();
            if (display == 0 || drawable == 0) return Fail("the OpenGL context is not a GLX one", out why);
            nint copy = 0;
            if (copyParts)
            {
                var defaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
                var extensions = (delegate* unmanaged[Cdecl]<nint, int, byte*>)NativeLibrary.GetExport(gl, "glXQueryExtensionsString");
                var procAddress = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
                var list = Marshal.PtrToStringUTF8((nint)extensions(display, defaultScreen(display))) ?? "";
                // Mesa gives an address for any name it is asked for: the extension's name in the list is what counts.
                if (list.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
                    fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                        copy = procAddress(name);
                if (copy == 0) why = "the display has no GLX_MESA_copy_sub_buffer";
            }
            return new GlxWindow(display, drawable, copy, gl, x11);
        }
        catch (EntryPointNotFoundException e)
        {
            return Fail(e.Message, out why);
        }
    }

    private static GlxWindow? Fail(string reason, out string why)
    {
        why = reason;
        return null;
    }

    private static int xErrors;
    private static int lastError;
    private static int lastRequest;

    /// <summary>How many requests the X server has refused since <see cref="KeepGoingOnXErrors"/> was first called.</summary>
    public static int XErrors => Volatile.Read(ref xErrors);

    /// <summary>For the log: the last refused request, by X's error and request codes.</summary>
    public static string LastXError => $"error {lastError.ToString(CultureInfo.InvariantCulture)} on request {lastRequest.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Makes a request the X server refuses cost that request alone. Xlib's own handler ends the
    /// program on any refusal, and a window being resized can refuse a copy to the screen made for
    /// its old size, after which the next frame presents the whole again anyway. GLFW puts its own
    /// handler in place around its calls and this one back afterwards. Called again, it changes nothing.
    /// </summary>
    public static void KeepGoingOnXErrors()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<nint, nint>)set)((nint)(delegate* unmanaged[Cdecl]<nint, byte*, int>)&OnXError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, byte* error)
    {
        // XErrorEvent: type, display, resource id, serial, then the error, request and minor codes.
        lastError = error[32];
        lastRequest = error[33];
        Interlocked.Increment(ref xErrors);
        return 0;
    }

    /// <summary>Copies a rectangle of the back buffer, in device pixels from the bottom left, to the window.</summary>
    public void Present(int x, int y, int w, int h) => copySubBuffer(display, drawable, x, y, w, h);

    /// <summary>
    /// How many pixels of the window, as the screen shows it, differ from the kept screen (colour
    /// only), or null when the two cannot be compared (the window is partly off the screen, or its
    /// size is not the kept screen's). Read from the screen at the window's place, so that what is
    /// compared is what a player sees, not what the back buffer holds.
    /// </summary>
    public long? ShownDiffers(Texture2D kept)
    {
        finish();
        sync(display, 0);
        var (w, h) = (kept.Width, kept.Height);
        var at = Raylib.GetWindowPosition();
        var (x, y) = ((int)at.X, (int)at.Y);
        var screen = defaultScreen(display);
        if (x < 0 || y < 0 || x + w > displayWidth(display, screen) || y + h > displayHeight(display, screen)) return null;
        // ZPixmap of every plane.
        var image = getImage(display, rootWindow(display), x, y, (uint)w, (uint)h, ~(nuint)0, 2);
        if (image == 0) return null;
        try
        {
            // XImage: width, height, xoffset, format (ints), data, byte order, bitmap unit, bit order, pad, depth, bytes a line, bits a pixel.
            var shownW = *(int*)image;
            var shownH = *(int*)(image + 4);
            var data = *(byte**)(image + 16);
            var msbFirst = *(int*)(image + 24) == 1;
            var depth = *(int*)(image + 40);
            var stride = *(int*)(image + 44);
            var bpp = *(int*)(image + 48);
            if (shownW != w || shownH != h || bpp != 32 || depth < 24) return null;
            var keptImage = Raylib.LoadImageFromTexture(kept);
            try
            {
                if (keptImage.Format != PixelFormat.UncompressedR8G8B8A8) return null;
                var pixels = (byte*)keptImage.Data;
                long differ = 0;
                for (var row = 0; row < h; row++)
                {
                    // The texture's rows run from the bottom up.
                    var shown = data + (long)row * stride;
                    var wanted = pixels + (long)(h - 1 - row) * w * 4;
                    for (var col = 0; col < w; col++)
                    {
                        var p = shown + col * 4;
                        var (r, g, b) = msbFirst ? (p[1], p[2], p[3]) : (p[2], p[1], p[0]);
                        var q = wanted + col * 4;
                        if (r != q[0] || g != q[1] || b != q[2]) differ++;
                    }
                }
                return differ;
            }
            finally
            {
                Raylib.UnloadImage(keptImage);
            }
        }
        finally
        {
            destroyImage(image);
        }
    }

    /// <summary>For the log: which OpenGL driver draws, and with how many threads where it is Mesa's software one.</summary>
    public static string Renderer(string? rasterThreads)
    {
        var name = "unknown";
        if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var getString))
        {
            const uint GlRenderer = 0x1F01;
            var text = ((delegate* unmanaged[Cdecl]<uint, byte*>)getString)(GlRenderer);
            if (text != null) name = Marshal.PtrToStringUTF8((nint)text) ?? name;
        }
        return name.StartsWith("llvmpipe", StringComparison.Ordinal) && rasterThreads != null
            ? $"Window: OpenGL by {name}, rasterising with {rasterThreads} threads ({SoftwareRaster.Variable})."
            : $"Window: OpenGL by {name}.";
    }

    /// <summary>For the log: how the window presents.</summary>
    public static string Describe(GlxWindow? glx, string why) => glx is { CopiesParts: true }
        ? "Window: a frame presents the part of the screen that changed (GLX_MESA_copy_sub_buffer)."
        : new StringBuilder("Window: every frame presented copies the whole screen and swaps buffers: ").Append(why).Append('.').ToString();
}
