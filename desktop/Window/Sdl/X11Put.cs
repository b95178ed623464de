using System.Diagnostics;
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
/// Where the server has MIT-SHM, the parts are copied, packed one under another, into a
/// shared-memory image of the program's own and put from there (XShmPutImage), so that no pixels
/// go through the socket; the server says with a completion event when it has read them. A frame
/// that finds the server has not yet read the last parts (Xlib's last known request processed is
/// older than the last put) puts its own through the socket, and never waits.
/// Meant for the small parts a frame presents (a moving line of text, a counter); a whole window's
/// pixels are cheaper through SDL's shared memory. Requests on one connection are carried out in
/// order, so parts put here and surfaces presented through SDL never overtake each other.
/// </remarks>
internal sealed unsafe partial class X11Put : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXext = "libXext.so.6";
    private const int IpcPrivate = 0, IpcCreat = 0x200, IpcRmid = 0;
    private const int ZPixmap = 2;
    private const int LsbFirst = 0;
    private const int ShmCompletion = 0;

    private readonly nint display;
    private readonly nuint window;
    private nint gc;
    private nint visual;
    private uint depth;
    /// <summary>The X image over the surface's pixels, made again when the surface changes.</summary>
    private XImageHead* image;
    private (nint Pixels, int Width, int Height, int Pitch) over;
    /// <summary>Whether the server may be given shared memory; false once it refused it.</summary>
    private bool shm;
    /// <summary>The shared-memory image and its segment (Xlib keeps a pointer to the segment's record).</summary>
    private XImageHead* shmImage;
    private ShmSegment* segment;
    private int shmWidth, shmRows;
    /// <summary>Which rows of the shared-memory image each put takes, and which the server may still be reading.</summary>
    private RowRing? ring;
    /// <summary>The X connection's file descriptor, watched while the frame loop sleeps; -1 where it cannot be.</summary>
    private int connection = -1;
    /// <summary>Whether the last sleep watched the connection to its end and nothing came.</summary>
    private bool quietSleep;
    private const short PollIn = 0x1, PollErr = 0x8, PollHup = 0x10, PollNval = 0x20;
    private const int Eintr = 4;
    /// <summary>The type of the server's completion event of a shared-memory put; -1 where there is none.</summary>
    private int completionType = -1;
    /// <summary>Whether requests are written with Xlib's send alone (see <see cref="Send"/>).</summary>
    private bool sendOnly = true;
    private const int QueuedAlready = 0, QueuedAfterReading = 1;
    /// <summary>The size of Xlib's XEvent (a union of 24 longs), the type its first int.</summary>
    private const int XEventSize = 24 * 8;
    /// <summary>Set by <see cref="OnXError"/> while an error handler of this class's is in place.</summary>
    [ThreadStatic] private static bool xError;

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
            var put = new X11Put(display, (nuint)window, gc, attrs->Visual, (uint)attrs->Depth) { connection = XConnectionNumber(display) };
            try
            {
                put.shm = XShmQueryExtension(display) != 0;
                if (put.shm) put.completionType = XShmGetEventBase(display) + ShmCompletion;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                put.shm = false;
            }
            return put;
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
        if (shm && PutShared(pixels, width, height, pitch, rects)) return true;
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
        Send();
        return true;
    }

    /// <summary>Puts the rectangles from the shared-memory image (see <see cref="RowRing"/>); false, having put nothing, when they cannot go that way now.</summary>
    private bool PutShared(nint pixels, int width, int height, int pitch, ReadOnlySpan<SDL_Rect> rects)
    {
        var rows = 0;
        foreach (var r in rects) rows += r.h;
        // The parts are at most a quarter of the surface, but may be narrow and tall.
        if ((ring == null || shmWidth != width || shmRows < 2 * rows) && !MakeSegment(width, 2 * Math.Max(rows, height / 4 + 1))) return false;
        var start = ring!.Place(rows, XLastKnownRequestProcessed(display));
        // The server may still be reading those rows: this frame's parts go through the socket.
        if (start < 0) return false;
        var askDone = ring.AsksDone(start);
        var y = start;
        ulong request = 0;
        for (var i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            for (var row = 0; row < r.h; row++)
                Buffer.MemoryCopy((byte*)pixels + (long)(r.y + row) * pitch + r.x * 4, segment->Address + (long)(y + row) * shmImage->BytesPerLine + r.x * 4,
                    (long)(shmRows - y - row) * shmImage->BytesPerLine, (long)r.w * 4);
            request = XNextRequest(display);
            XShmPutImage(display, window, gc, (nint)shmImage, r.x, y, r.x, r.y, (uint)r.w, (uint)r.h, askDone && i == rects.Length - 1 ? 1 : 0);
            y += r.h;
        }
        ring.Placed(start, rows, request);
        Send();
        return true;
    }

    /// <summary>
    /// Sleeps for <paramref name="seconds"/> watching the X connection: what the server sends
    /// meanwhile is read into Xlib's queue, and the sleep goes on to its end. A sleep that ends
    /// with nothing read lets the next <see cref="NothingElseWaiting"/> skip its read. False where
    /// the connection cannot be watched (the caller then sleeps its own way).
    /// </summary>
    public bool Sleep(double seconds)
    {
        quietSleep = false;
        if (connection < 0) return false;
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var read = false;
        for (;;)
        {
            var left = end - Stopwatch.GetTimestamp();
            if (left <= 0) return true;
            var nanos = (long)(left * (1e9 / Stopwatch.Frequency));
            var wait = new Timespec { Seconds = nanos / 1_000_000_000, Nanos = nanos % 1_000_000_000 };
            var watch = new PollFd { Fd = connection, Events = PollIn };
            var n = ppoll(&watch, 1, &wait, null);
            if (n == 0)
            {
                quietSleep = !read;
                return true;
            }
            if (n < 0)
            {
                if (Marshal.GetLastSystemError() == Eintr) continue;
                connection = -1;
                return false;
            }
            if ((watch.Revents & (PollErr | PollHup | PollNval)) != 0)
            {
                // The connection is failing: SDL's next pump meets it; the rest of the sleep is a plain one.
                connection = -1;
                return false;
            }
            _ = XEventsQueued(display, QueuedAfterReading);
            read = true;
        }
    }

    /// <summary>
    /// Writes the requests made so far to the server. XFlush also reads the connection after the
    /// write, until it finds nothing (two reads a frame, the server's answer seldom there yet);
    /// Xlib's own send writes only, and the answer is read with the next frame's events.
    /// </summary>
    private void Send()
    {
        if (sendOnly)
        {
            try
            {
                XLockDisplay(display);
                try
                {
                    _XSend(display, null, 0);
                }
                finally
                {
                    XUnlockDisplay(display);
                }
                return;
            }
            catch (EntryPointNotFoundException)
            {
                sendOnly = false;
            }
        }
        XFlush(display);
    }

    /// <summary>
    /// Takes the completion events of this class's puts off Xlib's queue, reading the connection
    /// once if the queue is empty; true when nothing else from the server waits, so that nothing
    /// is there for SDL's pump to read. False, with the first other event left at the head of the
    /// queue, when something else came.
    /// </summary>
    public bool NothingElseWaiting()
    {
        var e = stackalloc byte[XEventSize];
        // Requests that SDL made meanwhile (a cursor, say) go out, as SDL's pump would send them;
        // the connection is read unless the sleep just before watched it and found nothing.
        Send();
        var first = XEventsQueued(display, quietSleep ? QueuedAlready : QueuedAfterReading);
        quietSleep = false;
        for (var n = first; n > 0; n = XEventsQueued(display, QueuedAlready))
        {
            XPeekEvent(display, e);
            if (completionType < 0 || *(int*)e != completionType) return false;
            XNextEvent(display, e);
        }
        return true;
    }

    /// <summary>A shared-memory image <paramref name="width"/> x <paramref name="rows"/>; false, with shared memory given up, where the server refuses it.</summary>
    private bool MakeSegment(int width, int rows)
    {
        FreeSegment();
        segment = (ShmSegment*)NativeMemory.AllocZeroed((nuint)sizeof(ShmSegment));
        shmImage = (XImageHead*)XShmCreateImage(display, visual, depth, ZPixmap, null, segment, (uint)width, (uint)rows);
        if (shmImage == null || shmImage->BitsPerPixel != 32) return GiveUpShm();
        segment->Id = shmget(IpcPrivate, (nuint)((long)shmImage->BytesPerLine * rows), IpcCreat | 0x180);
        if (segment->Id < 0) return GiveUpShm();
        segment->Address = (byte*)shmat(segment->Id, null, 0);
        if (segment->Address == (byte*)-1)
        {
            segment->Address = null;
            return GiveUpShm();
        }
        shmImage->Data = segment->Address;
        shmImage->ByteOrder = LsbFirst;
        // A server that cannot reach this machine's memory (a remote display) refuses the segment
        // with BadAccess: caught here once, while the answer is waited for.
        xError = false;
        var before = XSetErrorHandler(&OnXError);
        var sent = XShmAttach(display, segment) != 0;
        XSync(display, 0);
        XSetErrorHandler(before);
        // Marked for removal now: it goes once both the program and the server let go of it.
        _ = shmctl(segment->Id, IpcRmid, null);
        if (!sent || xError) return GiveUpShm(attached: false);
        (shmWidth, shmRows) = (width, rows);
        // A new ring: the XSync above waited until the server carried out every put before it.
        ring = new RowRing(rows);
        return true;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(nint display, nint error)
    {
        xError = true;
        return 0;
    }

    /// <summary>
    /// Reads back what the window shows on the screen, <paramref name="width"/> x <paramref name="height"/>
    /// from its top left, after everything put so far (the request goes on the same connection), and
    /// hands it to <paramref name="use"/>; false where the server cannot give it (a window partly off the screen).
    /// </summary>
    public bool ReadBack(int width, int height, Func<SurfacePixels, long> use, out long result)
    {
        result = 0;
        xError = false;
        var before = XSetErrorHandler(&OnXError);
        var shown = (XImageHead*)XGetImage(display, window, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        XSetErrorHandler(before);
        if (shown == null) return false;
        try
        {
            if (xError || shown->BitsPerPixel != 32 || shown->Data == null) return false;
            result = use(new SurfacePixels((nint)shown->Data, shown->Width, shown->Height, shown->BytesPerLine, Bgra: true));
            return true;
        }
        finally
        {
            if (shown->Data != null) XFree((nint)shown->Data);
            shown->Data = null;
            XFree((nint)shown);
        }
    }

    private bool GiveUpShm(bool attached = false)
    {
        FreeSegment(attached);
        shm = false;
        return false;
    }

    private void FreeSegment(bool attached = true)
    {
        if (shmImage != null)
        {
            if (attached && segment->Address != null)
            {
                XShmDetach(display, segment);
                XSync(display, 0);
            }
            shmImage->Data = null;
            XFree((nint)shmImage);
            shmImage = null;
        }
        if (segment != null)
        {
            if (segment->Address != null) _ = shmdt(segment->Address);
            NativeMemory.Free(segment);
            segment = null;
        }
        (shmWidth, shmRows) = (0, 0);
        ring = null;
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
        FreeSegment();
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

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events, Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds, Nanos;
    }

    /// <summary>Xlib's XShmSegmentInfo.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ShmSegment
    {
        public nuint Seg;
        public int Id;
        public byte* Address;
        public int ReadOnly;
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

    [LibraryImport(LibX11)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(LibX11)]
    private static partial void XSync(nint display, int discard);

    [LibraryImport(LibX11)]
    private static partial void _XSend(nint display, byte* data, nint size);

    [LibraryImport(LibX11)]
    private static partial void XLockDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial void XUnlockDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial int XEventsQueued(nint display, int mode);

    [LibraryImport(LibX11)]
    private static partial void XPeekEvent(nint display, byte* e);

    [LibraryImport(LibX11)]
    private static partial void XNextEvent(nint display, byte* e);

    [LibraryImport(LibX11)]
    private static partial ulong XNextRequest(nint display);

    [LibraryImport(LibX11)]
    private static partial ulong XLastKnownRequestProcessed(nint display);

    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(LibXext)]
    private static partial int XShmQueryExtension(nint display);

    [LibraryImport(LibXext)]
    private static partial int XShmGetEventBase(nint display);

    [LibraryImport(LibXext)]
    private static partial nint XShmCreateImage(nint display, nint visual, uint depth, int format, byte* data, ShmSegment* segment, uint width, uint height);

    [LibraryImport(LibXext)]
    private static partial int XShmAttach(nint display, ShmSegment* segment);

    [LibraryImport(LibXext)]
    private static partial void XShmDetach(nint display, ShmSegment* segment);

    [LibraryImport(LibXext)]
    private static partial void XShmPutImage(nint display, nuint drawable, nint gc, nint image, int srcX, int srcY, int destX, int destY, uint width, uint height, int sendEvent);

    [LibraryImport(LibX11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ppoll(PollFd* fds, nuint count, Timespec* timeout, void* signals);

    [LibraryImport("libc", SetLastError = false)]
    private static partial int shmget(int key, nuint size, int flags);

    [LibraryImport("libc")]
    private static partial void* shmat(int id, void* address, int flags);

    [LibraryImport("libc")]
    private static partial int shmdt(void* address);

    [LibraryImport("libc")]
    private static partial int shmctl(int id, int command, void* buffer);
}
