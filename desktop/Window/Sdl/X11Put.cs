using System.Runtime.InteropServices;
using SDL;

namespace Quillmoor.Desktop.Window.Sdl;

/// <summary>
/// Puts parts of SDL's window surface on an X11 window through SDL's own X connection, without
/// waiting for the server. SDL's present (SDL_UpdateWindowSurfaceRects) puts the rectangles from
/// its shared-memory image and then waits a round trip with XSync, so that the next frame cannot
/// write into memory the server is still reading. A plain XPutImage carries the pixels in the
/// request itself: once the request is written (XFlush) the surface is the program's again, and
/// the frame goes back to sleep without waking a second time for the server's answer.
/// </summary>
/// <remarks>
/// Meant for the small parts a frame presents (a moving line of text, a counter); a whole window's
/// pixels are cheaper through SDL's shared memory. Requests on one connection are carried out in
/// order, so parts put here and surfaces presented through SDL never overtake each other.
/// </remarks>
internal sealed unsafe partial class X11Put : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private const int LsbFirst = 0;

    private readonly nint display;
    private readonly nuint window;
    private nint gc;
    private nint visual;
    private uint depth;
    /// <summary>The X image over the surface's pixels, made again when the surface changes.</summary>
    private XImageHead* image;
    private (nint Pixels, int Width, int Height, int Pitch) over;

    private X11Put(nint display, nuint window, nint gc, nint visual, uint depth)
    {
        this.display = display;
        this.window = window;
        this.gc = gc;
        this.visual = visual;
        this.depth = depth;
    }

    /// <summary>The put path for an X11 window, or null where libX11 or the window's visual cannot be had.</summary>
    public static X11Put? Open(nint display, long window)
    {
        if (display == 0 || window == 0) return null;
        try
        {
            // XWindowAttributes is 136 bytes on 64-bit systems; room is left to spare.
            var attributes = stackalloc byte[512];
            if (XGetWindowAttributes(display, (nuint)window, attributes) == 0) return null;
            var attrs = (WindowAttributesHead*)attributes;
            if (attrs->Visual == 0 || attrs->Depth <= 0) return null;
            var gc = XCreateGC(display, (nuint)window, 0, null);
            if (gc == 0) return null;
            return new X11Put(display, (nuint)window, gc, attrs->Visual, (uint)attrs->Depth);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Puts the rectangles of the surface (32-bit pixels at <paramref name="pixels"/>) at the same places in the window.</summary>
    public bool Put(nint pixels, int width, int height, int pitch, ReadOnlySpan<SDL_Rect> rects)
    {
        if (gc == 0) return false;
        if (image == null || over != (pixels, width, height, pitch))
        {
            FreeImage();
            image = (XImageHead*)XCreateImage(display, visual, depth, ZPixmap, 0, (byte*)pixels, (uint)width, (uint)height, 32, pitch);
            if (image == null) return false;
            if (image->BitsPerPixel != 32)
            {
                FreeImage();
                return false;
            }
            // The surface's pixels are in this machine's byte order, as SDL's own image of them says.
            image->ByteOrder = LsbFirst;
            over = (pixels, width, height, pitch);
        }
        foreach (var r in rects)
            XPutImage(display, window, gc, (nint)image, r.x, r.y, r.x, r.y, (uint)r.w, (uint)r.h);
        XFlush(display);
        return true;
    }

    private void FreeImage()
    {
        if (image == null) return;
        // The pixels are SDL's: only the image's own record is freed.
        image->Data = null;
        XFree((nint)image);
        image = null;
        over = default;
    }

    public void Dispose()
    {
        FreeImage();
        if (gc != 0)
        {
            XFreeGC(display, gc);
            gc = 0;
        }
        visual = 0;
        depth = 0;
    }

    /// <summary>The start of Xlib's XImage: the fields read or set here.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    /// <summary>The start of Xlib's XWindowAttributes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributesHead
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
    }

    // Xlib's calls below that return nothing of use (XPutImage, XFlush, XFree, XFreeGC: always 1)
    // are declared void; their errors come, if at all, later through SDL's X error handler.
    [LibraryImport(LibX11)]
    private static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);

    [LibraryImport(LibX11)]
    private static partial nint XCreateGC(nint display, nuint drawable, nuint valueMask, void* values);

    [LibraryImport(LibX11)]
    private static partial void XFreeGC(nint display, nint gc);

    [LibraryImport(LibX11)]
    private static partial nint XCreateImage(nint display, nint visual, uint depth, int format, int offset, byte* data, uint width, uint height, int bitmapPad, int bytesPerLine);

    [LibraryImport(LibX11)]
    private static partial void XPutImage(nint display, nuint drawable, nint gc, nint image, int srcX, int srcY, int destX, int destY, uint width, uint height);

    [LibraryImport(LibX11)]
    private static partial void XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial void XFree(nint data);
}
