namespace Quillmoor.Desktop.Window;

/// <summary>The keys the window acts on; every other key is <see cref="Other"/>.</summary>
public enum Key
{
    Other,
    Tab, Enter, KeypadEnter, Escape, Space, Backspace, Delete,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, C, V, X, Z,
    F12,
}

/// <summary>The modifier keys held with a key.</summary>
[Flags]
public enum KeyMods
{
    None = 0,
    Shift = 1,
    Ctrl = 2,
    Alt = 4,
    /// <summary>The Windows or Command key.</summary>
    Super = 8,
}

/// <summary>A mouse button.</summary>
public enum PointerButton { Left, Middle, Right, Other }

/// <summary>The pointer shapes the window asks for.</summary>
public enum CursorKind { Default, Hand, IBeam }

/// <summary>What happened to the window itself.</summary>
public enum WindowChange
{
    /// <summary>The window system lost the window's content (it was uncovered): present it all again.</summary>
    Exposed,
    Shown,
    Hidden,
    Minimised,
    Restored,
    /// <summary>The window's size in window units or in device pixels changed.</summary>
    Resized,
    /// <summary>The display's content scale changed (the window moved to another display, or the setting changed).</summary>
    ScaleChanged,
    FocusGained,
    FocusLost,
    PointerLeft,
    CloseRequested,
}

/// <summary>
/// One event from the window system, in the window's own terms, in the order it happened.
/// Positions are in window units from the top left of the window.
/// </summary>
public abstract record WindowEvent;

public sealed record PointerMoved(float X, float Y) : WindowEvent;

/// <summary>A mouse button went down or up; <paramref name="Clicks"/> counts a double click as 2.</summary>
public sealed record PointerPressed(PointerButton Button, bool Down, float X, float Y, int Clicks) : WindowEvent;

/// <summary>The wheel turned: positive <paramref name="DY"/> away from the user (scroll up), positive <paramref name="DX"/> to the right; in notches.</summary>
public sealed record WheelTurned(float DX, float DY, float X, float Y) : WindowEvent;

public sealed record KeyPressed(Key Key, bool Down, bool Repeat, KeyMods Mods) : WindowEvent;

/// <summary>Text committed by the keyboard or an input method.</summary>
public sealed record TextTyped(string Text) : WindowEvent;

/// <summary>An input method's composition in progress: its text, and the part being edited (start and length in UTF-16 units). Empty text ends it.</summary>
public sealed record TextComposing(string Text, int Start, int Length) : WindowEvent;

public sealed record WindowChanged(WindowChange Change) : WindowEvent;
