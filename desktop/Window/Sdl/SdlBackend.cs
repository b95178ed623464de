using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Quillmoor.Desktop.Window.Sdl;

/// <summary>
/// The window through SDL 3: one resizable window whose pixels are SDL's window surface, painted
/// on the CPU and shown by the rectangle. SDL is started with the window and stopped with it.
/// </summary>
/// <remarks>
/// Where the surface's pixels go: on X11 and Windows SDL has a framebuffer of its own (X11: a
/// shared-memory XImage, put with XShmPutImage, or XPutImage where the server has no MIT-SHM;
/// Windows: a GDI DIB section, blitted with BitBlt), and the hints below keep SDL on it rather
/// than a texture in a GPU renderer, which it would pick on X11 by default. Wayland and macOS
/// have no such framebuffer in SDL: there the surface is a texture streamed through one of SDL's
/// renderers, on Wayland Vulkan before OpenGL, on macOS Metal (see <see cref="FramebufferPath"/>).
/// That way sends the rows the presented parts span, whole, and shows the whole texture again: the
/// surface must hold the whole picture as it should look, not only the parts being presented.
/// </remarks>
public sealed unsafe class SdlBackend : IWindowBackend
{
    private SDL_Window* window;
    private readonly SDL_Cursor*[] cursors = new SDL_Cursor*[3];
    private CursorKind? cursorShown;
    /// <summary>Where the window's pixels are painted when the window's own surface is not 32-bit (a 16-bit X visual): blitted into it on present.</summary>
    private SDL_Surface* shadow;
    private SDL_Rect[] rects = new SDL_Rect[16];
    private bool quitSdl;
    /// <summary>The size of the surface last given to paint, in device pixels: what presents are clipped to.</summary>
    private int surfaceWidth, surfaceHeight;
    /// <summary>Text of events put into SDL's queue by <see cref="InjectComposition"/> and <see cref="InjectTypedText"/>: kept until the poll that takes them.</summary>
    private readonly List<nint> injected = [];
    /// <summary>On X11, where small parts are put without SDL's wait for the server (see <see cref="X11Put"/>); null elsewhere.</summary>
    private X11Put? x11Put;
    /// <summary>The pixels of the window surface last given to paint, when they are the window's own (no shadow).</summary>
    private SurfacePixels given;
    /// <summary>
    /// Polls in a row that found nothing from the X server and so left SDL's pump out. SDL's pump
    /// also keeps time-driven things of its own (a focus change it holds back for a moment, the
    /// screen saver, its D-Bus connection), so it still runs at least every sixteenth frame (a quarter of a second).
    /// </summary>
    private int quietPolls;
    /// <summary>See <see cref="Known"/>; forgotten after each pump of SDL's and each change the program makes to the window.</summary>
    private WindowFacts facts;
    /// <summary>Whether text input is on, as this class turned it on or off.</summary>
    private bool textInput;
    private const int QuietPollsAtMost = 15;

    private SdlBackend(SDL_Window* window)
    {
        this.window = window;
        quitSdl = true;
    }

    /// <summary>
    /// Starts SDL's video and opens the window, hidden until it has its size: the logical screen
    /// <paramref name="width"/> x <paramref name="height"/> at the display's content scale, made
    /// smaller to fit the display's work area. Null, with one line in <paramref name="problem"/>,
    /// where no window can be had.
    /// </summary>
    public static SdlBackend? Open(string title, int width, int height, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(title);
        SetHints();
        SDL_SetAppMetadata(title, null, null);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            problem = $"No display found ({Error()})";
            return null;
        }
        var created = SDL_CreateWindow(title, width, height,
            SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (created == null)
        {
            // Windows starts SDL's video without a desktop to show windows on and fails only here
            // (under Wine without an X display: "Couldn't create window: Success", with a made-up
            // 1024x768 display); a plain window that Windows refuses means there is no desktop.
            var error = Error();
            var noDisplay = SDL_GetPrimaryDisplay() == 0 || VideoDriver == "windows";
            problem = noDisplay ? $"No display found ({error})" : $"The window could not be opened ({error})";
            SDL_Quit();
            return null;
        }
        var backend = new SdlBackend(created);
        try
        {
            backend.PlaceFirstTime(width, height);
            SDL_ShowWindow(created);
            if (VideoDriver == "x11")
            {
                var props = SDL_GetWindowProperties(created);
                backend.x11Put = X11Put.Open(SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0),
                    SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0));
            }
            if (!backend.TryGetSurface(out _))
            {
                problem = $"The window could not be opened (no surface to paint: {Error()})";
                backend.Dispose();
                return null;
            }
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        problem = null;
        return backend;
    }

    private static void SetHints()
    {
        // The window surface stays in the system's own framebuffer (X11, Windows) instead of going
        // through a GPU renderer.
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        // Where SDL has no framebuffer of the system's (Wayland), the surface is streamed through a
        // renderer: Vulkan where there is a driver for it, OpenGL only where there is none. (macOS
        // keeps SDL's own order, which starts with Metal.)
        if (OperatingSystem.IsLinux()) SDL_SetHint(SDL_HINT_RENDER_DRIVER, "vulkan,gpu,opengles2,opengl");
        // The app draws the input method's composition at the caret itself; the input method still
        // shows its candidates.
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        // The click that brings the window to the front acts as well.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // On X11 the mouse is read from the core events, not XInput2: under a window manager that
        // grabs the button to focus windows (openbox), SDL's XInput2 path reports a click that comes
        // with the pointer's entry twice, and one click rented two miners. Touch and pens, which
        // only XInput2 gives, play no part in this window; its wheel is read in notches either way.
        SDL_SetHint("SDL_VIDEO_X11_XINPUT2", "0");
        // A window, not a full-screen game: the desktop's compositor stays on.
        SDL_SetHint(SDL_HINT_VIDEO_X11_NET_WM_BYPASS_COMPOSITOR, "0");
        // Closing the window gives its own close request only, not a second quit event; SIGINT and
        // SIGTERM stay the program's to handle.
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0");
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        // Without a runtime folder no Wayland compositor can be reached, and the attempt only prints
        // libwayland's complaint on standard error; X11 is what is left to try.
        if (OperatingSystem.IsLinux() && !WaylandReachable()) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
    }

    private static bool WaylandReachable()
    {
        static bool Set(string name) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));
        var display = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return Set("WAYLAND_SOCKET") || Set("XDG_RUNTIME_DIR") || (display != null && Path.IsPathRooted(display));
    }

    private void PlaceFirstTime(int width, int height)
    {
        // The window's own scales are what count (they differ from the display's where window
        // units are already scaled, as on Wayland and macOS); SDL knows them once the window exists.
        var density = SDL_GetWindowPixelDensity(window);
        var scale = SDL_GetWindowDisplayScale(window) / (density > 0 ? density : 1);
        var display = SDL_GetDisplayForWindow(window);
        if (display == 0) display = SDL_GetPrimaryDisplay();
        SDL_Rect usable;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable)) usable = default;
        var (w, h) = FirstWindowSize.Fit(width, height, scale, usable.w, usable.h);
        SDL_SetWindowSize(window, w, h);
        var centred = SDL_WINDOWPOS_CENTERED_DISPLAY(display);
        SDL_SetWindowPosition(window, centred, centred);
    }

    /// <summary>The video driver SDL runs on: "x11", "wayland", "windows", "cocoa".</summary>
    public static string? VideoDriver => SDL_GetCurrentVideoDriver();

    /// <summary>How the window surface reaches the screen: "native" (the system's framebuffer), or "renderer NAME" where SDL streams it through a renderer.</summary>
    public string FramebufferPath
    {
        get
        {
            var renderer = SDL_GetRenderer(window);
            return renderer == null ? "native" : "renderer " + SDL_GetRendererName(renderer);
        }
    }

    public (int Width, int Height) Size => Known().Size;

    /// <summary>The window's size in device pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            return SDL_GetWindowSizeInPixels(window, &w, &h) ? (w, h) : (0, 0);
        }
    }

    public float PixelDensity => Known().Density;

    public float DisplayScale => Positive(SDL_GetWindowDisplayScale(window));

    public bool Visible => Known().Visible;

    /// <summary>
    /// The window's size, density and visibility as SDL last knew them. SDL changes them only while
    /// it handles the window system's events (its pump) or when the program changes the window, so
    /// they are asked again only after either: every call of SDL's about a window looks the window
    /// up under a lock first.
    /// </summary>
    private ref readonly WindowFacts Known()
    {
        if (!facts.Known)
        {
            int w, h;
            var size = SDL_GetWindowSize(window, &w, &h) ? (w, h) : (0, 0);
            var visible = (SDL_GetWindowFlags(window) & (SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) == 0;
            facts = new WindowFacts(true, size, Positive(SDL_GetWindowPixelDensity(window)), visible);
        }
        return ref facts;
    }

    private readonly record struct WindowFacts(bool Known, (int Width, int Height) Size, float Density, bool Visible);

    /// <summary>The window system's id of the window (the X11 window, the HWND): what a test finds the window by.</summary>
    public long NativeId
    {
        get
        {
            var props = SDL_GetWindowProperties(window);
            var x11 = SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
            return x11 != 0 ? x11 : SDL_GetPointerProperty(props, SDL_PROP_WINDOW_WIN32_HWND_POINTER, 0);
        }
    }

    public void Poll(List<WindowEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        SDL_Event e;
        if (x11Put != null && quietPolls < QuietPollsAtMost && !textInput && x11Put.NothingElseWaiting())
        {
            // Nothing came from the X server but the answers to the window's own puts: SDL's pump
            // would only read the connection again and find nothing. What SDL already holds (events
            // put into its queue by this program) is still taken.
            quietPolls++;
            while (SDL_PeepEvents(&e, 1, SDL_EventAction.SDL_GETEVENT, (uint)SDL_EventType.SDL_EVENT_FIRST, (uint)SDL_EventType.SDL_EVENT_LAST) == 1)
                Take(e, into);
            return;
        }
        quietPolls = 0;
        facts = default;
        while (SDL_PollEvent(&e)) Take(e, into);
    }

    private void Take(in SDL_Event e, List<WindowEvent> into)
    {
        SdlEvents.Translate(e, into);
        if (injected.Count > 0) FreeInjected(e);
    }

    /// <summary>
    /// Puts an input method's composition into SDL's own event queue, as SDL's input method
    /// support does, to come back from <see cref="Poll"/> as <see cref="TextComposing"/>: for
    /// scripts and tests, where no input method runs. Start and length in UTF-16 units.
    /// </summary>
    public void InjectComposition(string text, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        start = Math.Clamp(start, 0, text.Length);
        length = Math.Clamp(length, 0, text.Length - start);
        // SDL's units: code points, except on Windows (UTF-16 units), as its input methods give them.
        if (!OperatingSystem.IsWindows())
            (start, length) = (CodePoints(text.AsSpan(0, start)), CodePoints(text.AsSpan(start, length)));
        var e = new SDL_Event();
        e.edit.type = SDL_EventType.SDL_EVENT_TEXT_EDITING;
        e.edit.windowID = SDL_GetWindowID(window);
        e.edit.text = (byte*)KeepUtf8(text);
        e.edit.start = start;
        e.edit.length = length;
        SDL_PushEvent(&e);
    }

    /// <summary>Puts committed text into SDL's own event queue, as a keyboard or an input method would, to come back as <see cref="TextTyped"/>.</summary>
    public void InjectTypedText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var e = new SDL_Event();
        e.text.type = SDL_EventType.SDL_EVENT_TEXT_INPUT;
        e.text.windowID = SDL_GetWindowID(window);
        e.text.text = (byte*)KeepUtf8(text);
        SDL_PushEvent(&e);
    }

    private static int CodePoints(ReadOnlySpan<char> text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    private nint KeepUtf8(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        var copy = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, copy, bytes.Length);
        injected.Add(copy);
        return copy;
    }

    /// <summary>The text of an injected event, once the event has been taken from the queue and translated.</summary>
    private void FreeInjected(in SDL_Event e)
    {
        var text = e.Type switch
        {
            SDL_EventType.SDL_EVENT_TEXT_EDITING => (nint)e.edit.text,
            SDL_EventType.SDL_EVENT_TEXT_INPUT => (nint)e.text.text,
            _ => 0,
        };
        if (text != 0 && injected.Remove(text)) Marshal.FreeHGlobal(text);
    }

    private void FreeInjected()
    {
        foreach (var p in injected) Marshal.FreeHGlobal(p);
        injected.Clear();
    }

    public bool Wait(double seconds)
    {
        var ms = double.IsNaN(seconds) || seconds <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Ceiling(seconds * 1000));
        // No event given: the event that ends the wait stays in the queue for the next poll.
        // SDL pumps while it waits: what it knew of the window may have changed.
        var came = SDL_WaitEventTimeout(null, ms);
        facts = default;
        return came;
    }

    /// <remarks>
    /// SDL sleeps with one call of the system's (nanosleep on Linux): a frame that only waits for its
    /// time costs the wake alone, where the runtime's Thread.Sleep also takes a lock, a condition
    /// variable and a second system call on the way back.
    /// </remarks>
    public void Sleep(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return;
        seconds = Math.Min(seconds, 60);
        // On X11 the sleep watches the X connection (see X11Put.Sleep), and a quiet one saves the next poll its read.
        if (x11Put != null && x11Put.Sleep(seconds)) return;
        SDL_DelayNS((ulong)(seconds * 1e9));
    }

    public bool TryGetSurface(out SurfacePixels surface)
    {
        surface = default;
        given = default;
        (surfaceWidth, surfaceHeight) = (0, 0);
        var s = SDL_GetWindowSurface(window);
        if (s == null || s->pixels == 0 || s->w <= 0 || s->h <= 0) return false;
        (surfaceWidth, surfaceHeight) = (s->w, s->h);
        if (ByteOrder(s->format) is { } bgra)
        {
            FreeShadow();
            surface = new SurfacePixels(s->pixels, s->w, s->h, s->pitch, bgra);
            given = surface;
            return true;
        }
        if (shadow == null || shadow->w != s->w || shadow->h != s->h)
        {
            FreeShadow();
            shadow = SDL_CreateSurface(s->w, s->h, SDL_PIXELFORMAT_BGRA32);
            if (shadow == null)
            {
                (surfaceWidth, surfaceHeight) = (0, 0);
                return false;
            }
        }
        surface = new SurfacePixels(shadow->pixels, shadow->w, shadow->h, shadow->pitch, Bgra: true);
        return true;
    }

    /// <summary>True for BGRA bytes in memory, false for RGBA, null for any other layout.</summary>
    private static bool? ByteOrder(SDL_PixelFormat format) =>
        format == SDL_PIXELFORMAT_BGRA32 || format == SDL_PIXELFORMAT_BGRX32 ? true
        : format == SDL_PIXELFORMAT_RGBA32 || format == SDL_PIXELFORMAT_RGBX32 ? false
        : null;

    /// <remarks>
    /// Shows what was painted into the surface that <see cref="TryGetSurface"/> gave. After a resize
    /// that surface is gone and nothing is shown until a new one is got (and painted): SDL refuses
    /// to update a window surface that the resize made invalid, rather than show one not painted.
    /// </remarks>
    public void Present(ReadOnlySpan<PixelRect> parts)
    {
        if (rects.Length < parts.Length) rects = new SDL_Rect[Math.Max(parts.Length, rects.Length * 2)];
        var n = 0;
        foreach (var part in parts)
        {
            // Clipped to the surface: a part that lies partly outside it still shows its inside.
            var x0 = Math.Max(0, part.X);
            var y0 = Math.Max(0, part.Y);
            var x1 = Math.Min(surfaceWidth, part.X + part.W);
            var y1 = Math.Min(surfaceHeight, part.Y + part.H);
            if (x1 <= x0 || y1 <= y0) continue;
            rects[n++] = new SDL_Rect { x = x0, y = y0, w = x1 - x0, h = y1 - y0 };
        }
        if (n == 0) return;
        if (x11Put != null && shadow == null && given.Pixels != 0 && Small(n))
        {
            if (x11Put.Put(given.Pixels, given.Width, given.Height, given.Pitch, rects.AsSpan(0, n))) return;
        }
        fixed (SDL_Rect* r = rects)
        {
            if (shadow != null)
            {
                var s = ShadowTarget();
                if (s == null) return;
                for (var i = 0; i < n; i++) SDL_BlitSurface(shadow, &r[i], s, &r[i]);
            }
            SDL_UpdateWindowSurfaceRects(window, r, n);
        }
    }

    public bool ReadShown(Func<SurfacePixels, long> use, out long result)
    {
        result = 0;
        return x11Put != null && surfaceWidth > 0 && x11Put.ReadBack(surfaceWidth, surfaceHeight, use, out result);
    }

    /// <summary>Whether the first <paramref name="n"/> rectangles cover at most a quarter of the surface: what goes through <see cref="X11Put"/>.</summary>
    private bool Small(int n)
    {
        long area = 0;
        for (var i = 0; i < n; i++) area += (long)rects[i].w * rects[i].h;
        return area * 4 <= (long)surfaceWidth * surfaceHeight;
    }

    public void PresentAll()
    {
        if (surfaceWidth == 0) return;
        if (shadow != null)
        {
            var s = ShadowTarget();
            if (s == null) return;
            SDL_BlitSurface(shadow, null, s, null);
        }
        SDL_UpdateWindowSurface(window);
    }

    /// <summary>The window's own surface that the shadow is copied into, when it is still the size the shadow was painted at.</summary>
    private SDL_Surface* ShadowTarget()
    {
        var s = SDL_GetWindowSurface(window);
        return s != null && s->w == shadow->w && s->h == shadow->h ? s : null;
    }

    public string? GetClipboardText()
    {
        // SDL's copy of the text is the caller's to free; empty when there is none.
        var text = PtrToStringUTF8(Unsafe_SDL_GetClipboardText(), free: true);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetClipboardText(string text) => SDL_SetClipboardText(text ?? "");

    public void StartTextInput(Rect caretArea, int cursorOffset)
    {
        var area = new SDL_Rect
        {
            x = (int)MathF.Floor(caretArea.X),
            y = (int)MathF.Floor(caretArea.Y),
            w = Math.Max(1, (int)MathF.Ceiling(caretArea.Width)),
            h = Math.Max(1, (int)MathF.Ceiling(caretArea.Height)),
        };
        SDL_SetTextInputArea(window, &area, cursorOffset);
        if (!SDL_TextInputActive(window)) SDL_StartTextInput(window);
        textInput = true;
    }

    public void StopTextInput()
    {
        if (SDL_TextInputActive(window)) SDL_StopTextInput(window);
        textInput = false;
    }

    public void SetCursor(CursorKind cursor)
    {
        if (cursorShown == cursor) return;
        var i = (int)cursor;
        if ((uint)i >= (uint)cursors.Length) return;
        if (cursors[i] == null)
        {
            cursors[i] = SDL_CreateSystemCursor(cursor switch
            {
                CursorKind.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
                CursorKind.IBeam => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
                _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            });
            // A system without that shape keeps the one it shows.
            if (cursors[i] == null) return;
        }
        if (SDL_SetCursor(cursors[i])) cursorShown = cursor;
    }

    public void SetIcon(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * 4 * height) throw new ArgumentException("the icon needs width x height RGBA pixels", nameof(rgba));
        fixed (byte* pixels = rgba)
        {
            // SDL keeps a converted copy of the icon; the wrapper over the caller's pixels goes at once.
            var icon = SDL_CreateSurfaceFrom(width, height, SDL_PIXELFORMAT_RGBA32, (nint)pixels, width * 4);
            if (icon == null) return;
            SDL_SetWindowIcon(window, icon);
            SDL_DestroySurface(icon);
        }
    }

    public void SetMinimumSize(int width, int height)
    {
        SDL_SetWindowMinimumSize(window, Math.Max(0, width), Math.Max(0, height));
        facts = default;
    }

    /// <summary>Changes the window's size in window units (the window manager may refuse or adjust it).</summary>
    public void Resize(int width, int height)
    {
        SDL_SetWindowSize(window, width, height);
        facts = default;
    }

    /// <summary>
    /// Shows an error in a message box of the system's, without a window of the app's: for what
    /// goes wrong before a window opens, or where none can. False when no box could be shown (no
    /// display); the caller then still has its standard error stream.
    /// </summary>
    public static bool ShowError(string title, string message) =>
        SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, title ?? "", message ?? "", null);

    public void Dispose()
    {
        FreeShadow();
        x11Put?.Dispose();
        x11Put = null;
        if (window != null) SDL_FlushEvents(SDL_EventType.SDL_EVENT_TEXT_EDITING, SDL_EventType.SDL_EVENT_TEXT_INPUT);
        FreeInjected();
        for (var i = 0; i < cursors.Length; i++)
        {
            if (cursors[i] == null) continue;
            SDL_DestroyCursor(cursors[i]);
            cursors[i] = null;
        }
        if (window != null)
        {
            SDL_DestroyWindow(window);
            window = null;
        }
        if (quitSdl)
        {
            SDL_Quit();
            quitSdl = false;
        }
    }

    private void FreeShadow()
    {
        if (shadow == null) return;
        SDL_DestroySurface(shadow);
        shadow = null;
    }

    private static float Positive(float value) => value > 0 && float.IsFinite(value) ? value : 1;

    private static string Error() => SDL_GetError() is { Length: > 0 } e ? e : "no reason given";
}
