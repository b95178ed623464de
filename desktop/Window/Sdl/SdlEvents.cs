using System.Runtime.InteropServices;
using SDL;

namespace Quillmoor.Desktop.Window.Sdl;

/// <summary>SDL's events in the window's own terms.</summary>
public static class SdlEvents
{
    /// <summary>Adds what <paramref name="e"/> means to the window to <paramref name="into"/>; events the window has no use for add nothing.</summary>
    public static unsafe void Translate(in SDL_Event e, List<WindowEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                into.Add(new PointerMoved(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                into.Add(new PointerPressed(Button(e.button.Button), e.button.down, e.button.x, e.button.y, e.button.clicks));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // SDL gives y positive away from the user and x positive to the right, already as the
                // system's scrolling preference asks (a "natural" direction is SDL's flipped one, left as it is).
                into.Add(new WheelTurned(e.wheel.x, e.wheel.y, e.wheel.mouse_x, e.wheel.mouse_y));
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                into.Add(new KeyPressed(KeyOf(e.key.key), e.key.down, e.key.repeat, ModsOf(e.key.mod)));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                if (Utf8(e.text.text) is { Length: > 0 } typed) into.Add(new TextTyped(typed));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
            {
                var text = Utf8(e.edit.text) ?? "";
                var (start, length) = CompositionRange(text, e.edit.start, e.edit.length, OperatingSystem.IsWindows());
                into.Add(new TextComposing(text, start, length));
                break;
            }
            case SDL_EventType.SDL_EVENT_QUIT:
                into.Add(new WindowChanged(WindowChange.CloseRequested));
                break;
            default:
                if (WindowChangeOf(e.Type) is { } change) into.Add(new WindowChanged(change));
                break;
        }
    }

    public static WindowChange? WindowChangeOf(SDL_EventType type) => type switch
    {
        SDL_EventType.SDL_EVENT_WINDOW_EXPOSED => WindowChange.Exposed,
        SDL_EventType.SDL_EVENT_WINDOW_SHOWN => WindowChange.Shown,
        SDL_EventType.SDL_EVENT_WINDOW_HIDDEN => WindowChange.Hidden,
        SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED => WindowChange.Minimised,
        SDL_EventType.SDL_EVENT_WINDOW_RESTORED => WindowChange.Restored,
        SDL_EventType.SDL_EVENT_WINDOW_RESIZED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED => WindowChange.Resized,
        SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED => WindowChange.ScaleChanged,
        SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED => WindowChange.FocusGained,
        SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST => WindowChange.FocusLost,
        SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE => WindowChange.PointerLeft,
        SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED => WindowChange.CloseRequested,
        _ => null,
    };

    public static PointerButton Button(SDLButton button) => button switch
    {
        SDLButton.SDL_BUTTON_LEFT => PointerButton.Left,
        SDLButton.SDL_BUTTON_MIDDLE => PointerButton.Middle,
        SDLButton.SDL_BUTTON_RIGHT => PointerButton.Right,
        _ => PointerButton.Other,
    };

    /// <summary>The key, by what the keyboard layout puts on it (SDL's key code, not the key's place).</summary>
    public static Key KeyOf(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_RETURN2 => Key.Enter,
        SDL_Keycode.SDLK_KP_ENTER => Key.KeypadEnter,
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        SDL_Keycode.SDLK_Z => Key.Z,
        SDL_Keycode.SDLK_F12 => Key.F12,
        _ => Key.Other,
    };

    public static KeyMods ModsOf(SDL_Keymod mod)
    {
        var mods = KeyMods.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) mods |= KeyMods.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) mods |= KeyMods.Ctrl;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) mods |= KeyMods.Alt;
        if ((mod & SDL_Keymod.SDL_KMOD_GUI) != 0) mods |= KeyMods.Super;
        return mods;
    }

    /// <summary>
    /// The edited part of a composition in UTF-16 units of <paramref name="text"/>. SDL counts in
    /// code points, except on Windows, where it passes on the input method's UTF-16 units; -1 (not
    /// given) puts the caret at the end with nothing selected. Out of range values are clamped.
    /// </summary>
    public static (int Start, int Length) CompositionRange(string text, int start, int length, bool utf16Units)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (start < 0) return (text.Length, 0);
        int begin, end;
        if (utf16Units)
        {
            begin = Math.Min(start, text.Length);
            end = length > 0 ? (int)Math.Min((long)begin + length, text.Length) : begin;
        }
        else
        {
            begin = Utf16Offset(text, start);
            end = length > 0 ? Utf16Offset(text, start + (long)length) : begin;
        }
        return (begin, end - begin);
    }

    /// <summary>Where the code point numbered <paramref name="codePoints"/> starts, in UTF-16 units (the text's length past its end).</summary>
    private static int Utf16Offset(string text, long codePoints)
    {
        var i = 0;
        for (long n = 0; n < codePoints && i < text.Length; n++)
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        return i;
    }

    private static unsafe string? Utf8(byte* text) => Marshal.PtrToStringUTF8((nint)text);
}
