using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>A mouse button going down or up, where the pointer was at that moment (window coordinates).</summary>
public readonly record struct PointerEvent(MouseButton Button, bool Down, Vector2 Position);

/// <summary>
/// Every press and release of the mouse buttons, in the order they happened, however many fall
/// between two frames. Raylib keeps only each button's state at the end of its event poll, so a
/// press and its release within one poll (a quick click or a tap) would leave no trace there; this
/// queue takes GLFW's own button and cursor callbacks, records each event, and passes it on to
/// Raylib's callback, so that Raylib's state stays as it was. Where GLFW's functions cannot be
/// reached, the queue is filled from Raylib's per-frame state instead, which loses such clicks.
/// </summary>
public sealed unsafe class PointerQueue : IDisposable
{
    private readonly RaylibGlfw? glfw;
    private readonly nint window;
    private readonly List<PointerEvent> pending = new();
    private readonly List<PointerEvent> frame = new();
    private GCHandle self;
    private nint previousButton;
    private nint previousCursor;
    private Vector2 cursor;

    /// <summary>Hooks the queue into the open window; <paramref name="glfw"/> null for the fallback.</summary>
    public PointerQueue(RaylibGlfw? glfw)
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
    }

    /// <summary>True when every event is seen; false when only Raylib's per-frame state is.</summary>
    public bool Complete => glfw != null;

    /// <summary>The events since the last frame, oldest first. Call once a frame, after Raylib's event poll.</summary>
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

    private static PointerQueue? Of(nint window)
    {
        // The window's user pointer is this program's own: Raylib leaves it unused.
        var handle = RaylibGlfw.Shared!.GetWindowUserPointer(window);
        return handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as PointerQueue;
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

    public void Dispose()
    {
        if (glfw != null && window != 0)
        {
            glfw.SetMouseButtonCallback(window, previousButton);
            glfw.SetCursorPosCallback(window, previousCursor);
            glfw.SetWindowUserPointer(window, 0);
        }
        if (self.IsAllocated) self.Free();
    }
}
