using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>A mouse button going down or up, where the pointer was at that moment (window coordinates).</summary>
public readonly record struct PointerEvent(MouseButton Button, bool Down, Vector2 Position);

/// <summary>
/// What the window learns from GLFW beyond Raylib's per-frame state. Every press and release of
/// the mouse buttons, in the order they happened, however many fall between two frames: Raylib
/// keeps only each button's state at the end of its event poll, so a press and its release within
/// one poll (a quick click or a tap) would leave no trace there. And whether the window system
/// asked for the window's content again (it was uncovered), so that an unchanged screen need not
/// be presented again and again just in case. GLFW's button, cursor and refresh callbacks are
/// taken over; each event is recorded and passed on to the callback that was there before
/// (Raylib's), so that Raylib's state stays as it was. Where GLFW's functions cannot be reached,
/// the pointer events are made from Raylib's per-frame state, which loses such clicks, and
/// <see cref="Exposures"/> is false.
/// </summary>
public sealed unsafe class WindowEvents : IDisposable
{
    private readonly RaylibGlfw? glfw;
    private readonly nint window;
    private readonly List<PointerEvent> pending = new();
    private readonly List<PointerEvent> frame = new();
    private GCHandle self;
    private readonly nint previousButton;
    private readonly nint previousCursor;
    private readonly nint previousRefresh;
    private Vector2 cursor;
    private bool exposed;

    /// <summary>Hooks the queue into the open window; <paramref name="glfw"/> null for the fallback.</summary>
    public WindowEvents(RaylibGlfw? glfw)
    {
        cursor = Raylib.GetMousePosition();
        if (glfw == null) return;
        window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return;
        this.glfw = glfw;
        self = GCHandle.Alloc(this);
        glfw.SetWindowUserPointer(window, GCHandle.ToIntPtr(self));
        previousButton = glfw.SetMouseButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        previousCursor = glfw.SetCursorPosCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        previousRefresh = glfw.SetWindowRefreshCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
    }

    /// <summary>True when every event is seen; false when only Raylib's per-frame state is.</summary>
    public bool Complete => glfw != null;

    /// <summary>True when the window system says when the window's content was lost (see <see cref="TakeExposed"/>).</summary>
    public bool Exposures => glfw != null;

    /// <summary>Whether the window system asked for the content again since the last call.</summary>
    public bool TakeExposed()
    {
        var e = exposed;
        exposed = false;
        return e;
    }

    /// <summary>
    /// Whether the window can be seen at all: false when it is minimised, hidden or unmapped. Asks
    /// the window system itself (GLFW_VISIBLE reads whether the window is mapped), which takes a
    /// round trip, so call it now and then rather than every frame. Without GLFW, Raylib's flags.
    /// </summary>
    public bool Visible()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()) return false;
        return glfw == null || window == 0 || glfw.GetWindowAttrib(window, 0x00020004) != 0;
    }

    /// <summary>The pointer events since the last frame, oldest first. Call once a frame, after Raylib's event poll.</summary>
    public IReadOnlyList<PointerEvent> TakeFrame()
    {
        frame.Clear();
        if (glfw != null)
        {
            frame.AddRange(pending);
            pending.Clear();
            return frame;
        }
        var at = Raylib.GetMousePosition();
        foreach (var b in (ReadOnlySpan<MouseButton>)[MouseButton.Left, MouseButton.Right, MouseButton.Middle])
        {
            if (Raylib.IsMouseButtonPressed(b)) frame.Add(new PointerEvent(b, true, at));
            if (Raylib.IsMouseButtonReleased(b)) frame.Add(new PointerEvent(b, false, at));
        }
        return frame;
    }

    private static WindowEvents? Of(nint window)
    {
        // The window's user pointer is this program's own: Raylib leaves it unused.
        var handle = RaylibGlfw.Shared!.GetWindowUserPointer(window);
        return handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as WindowEvents;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var q = Of(window);
        if (q == null) return;
        // GLFW_PRESS is 1, GLFW_RELEASE 0.
        if (action is 0 or 1) q.pending.Add(new PointerEvent((MouseButton)button, action == 1, q.cursor));
        if (q.previousButton != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)q.previousButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        var q = Of(window);
        if (q == null) return;
        q.cursor = new Vector2((float)x, (float)y);
        if (q.previousCursor != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)q.previousCursor)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        var q = Of(window);
        if (q == null) return;
        q.exposed = true;
        if (q.previousRefresh != 0) ((delegate* unmanaged[Cdecl]<nint, void>)q.previousRefresh)(window);
    }

    public void Dispose()
    {
        if (glfw != null && window != 0)
        {
            glfw.SetMouseButtonCallback(window, previousButton);
            glfw.SetCursorPosCallback(window, previousCursor);
            glfw.SetWindowRefreshCallback(window, previousRefresh);
            glfw.SetWindowUserPointer(window, 0);
        }
        if (self.IsAllocated) self.Free();
    }
}
