using System.Numerics;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Turns the window's events into the frame's input, one event at a time in the order they
/// happened: a click goes to the topmost shown button under the pointer (regions come from the
/// last drawn frame; a panel, or anything filled, hides what lies beneath it); input boxes take
/// focus on click and are edited here, a drag selecting and a double click taking a word; a click on
/// a scrolling text gives it the scroll keys, and its scroll bar's thumb can be dragged; Escape closes
/// the topmost panel, and is the back key where none is open.
/// </summary>
public sealed class InputRouter
{
    private const float WheelStep = 48;
    /// <summary>What an arrow key scrolls a text by, in logical units: about two lines of body text.</summary>
    private const float LineStep = 40;
    /// <summary>Beyond any text's end: the drawing brings the offset back to the end.</summary>
    private const float EndOfScroll = 1e9f;
    private readonly UiState ui;
    private readonly FrameInput input = new();
    private Vector2 pointer;
    private bool pointerInside = true;
    private double lastEdit;
    private string before = "";
    private int caretBefore;
    // While the left button is held: the thumb being dragged, with where the drag began, or the box whose text is being selected.
    private ScrollThumb? dragging;
    private float dragFromY;
    private float dragFromOffset;
    private InputBox? selecting;

    public InputRouter(UiState ui) => this.ui = ui;

    /// <summary>Names the main buttons that Enter presses; none when unset.</summary>
    public WindowLook Look { get; set; } = WindowLook.Empty;

    /// <summary>Where the clipboard is, for paste, copy and cut; none for a window without one.</summary>
    public Func<string?> ReadClipboard { get; set; } = () => null;
    public Action<string> WriteClipboard { get; set; } = _ => { };

    /// <summary>Whether a button is drawn, so that a click on it counts: by default, when it and its parents are shown.</summary>
    public Func<SceneObject, bool> IsDrawn { get; set; } = o => o.ShownInHierarchy;

    /// <summary>The pointer shape that fits what lies under the pointer, as of the last <see cref="Gather"/>.</summary>
    public CursorKind Cursor { get; private set; }

    /// <summary>How often F12 (the log view's key) went down in the last <see cref="Gather"/>.</summary>
    public int LogKeys { get; private set; }

    /// <summary>The pointer's last known place in the window, and whether it is over the window.</summary>
    public Vector2 Pointer => pointer;
    public bool PointerInside => pointerInside;

    /// <summary>
    /// A key press that did not come from the keyboard (a script's): tab, shift+tab, enter, space,
    /// f12, the moves (left, right, up, down, home, end, pageup, pagedown), shift with left, right,
    /// home or end, and ctrl+a.
    /// </summary>
    public static KeyPressed ScriptKey(string key) => key switch
    {
        "tab" => new KeyPressed(Key.Tab, true, false, KeyMods.None),
        "shift+tab" => new KeyPressed(Key.Tab, true, false, KeyMods.Shift),
        "enter" => new KeyPressed(Key.Enter, true, false, KeyMods.None),
        "space" => new KeyPressed(Key.Space, true, false, KeyMods.None),
        "f12" => new KeyPressed(Key.F12, true, false, KeyMods.None),
        "left" => new KeyPressed(Key.Left, true, false, KeyMods.None),
        "right" => new KeyPressed(Key.Right, true, false, KeyMods.None),
        "up" => new KeyPressed(Key.Up, true, false, KeyMods.None),
        "down" => new KeyPressed(Key.Down, true, false, KeyMods.None),
        "home" => new KeyPressed(Key.Home, true, false, KeyMods.None),
        "end" => new KeyPressed(Key.End, true, false, KeyMods.None),
        "pageup" => new KeyPressed(Key.PageUp, true, false, KeyMods.None),
        "pagedown" => new KeyPressed(Key.PageDown, true, false, KeyMods.None),
        "shift+left" => new KeyPressed(Key.Left, true, false, KeyMods.Shift),
        "shift+right" => new KeyPressed(Key.Right, true, false, KeyMods.Shift),
        "shift+home" => new KeyPressed(Key.Home, true, false, KeyMods.Shift),
        "shift+end" => new KeyPressed(Key.End, true, false, KeyMods.Shift),
        "ctrl+a" => new KeyPressed(Key.A, true, false, KeyMods.Ctrl),
        _ => throw new ArgumentException($"no key {key}"),
    };

    /// <summary>
    /// Gathers this frame's input from the events since the last frame, oldest first. A press over
    /// a button arms it, and a release over the armed button is a click, so several quick clicks
    /// within one frame each count. <paramref name="blockedAt"/> tells where an overlay takes the pointer.
    /// </summary>
    public FrameInput Gather(SceneRenderer scene, IReadOnlyList<WindowEvent> events, double now, Func<Vector2, bool> blockedAt)
    {
        // One input object serves every frame: the run reads it only during the frame.
        var input = this.input;
        input.Presses.Clear();
        input.TextEdits.Clear();
        input.BackKeyDown = false;
        LogKeys = 0;
        if (ui.Focused != null && !ui.Focused.ShownInHierarchy) Unfocus();
        if (ui.FocusedButton != null && !KeyboardFocus.Reachable(scene.Hits, ui.FocusedButton)) ui.FocusedButton = PanelKeys.InPlace(scene.Hits, focusedAt);
        if (ui.FocusedScroll != null && !KeyboardFocus.Reachable(scene.Hits, ui.FocusedScroll)) ui.FocusedScroll = null;
        FocusOpenedForm(scene, now);
        BeginEdit();
        Button? enterNext = pendingEnter;
        pendingEnter = null;
        if (enterNext != null && KeyboardFocus.Reachable(scene.Hits, enterNext)) input.Presses.Add(enterNext);

        for (var i = 0; i < events.Count; i++)
        {
            switch (events[i])
            {
                case PointerMoved m:
                    pointer = new Vector2(m.X, m.Y);
                    pointerInside = true;
                    Drag(scene, now);
                    break;
                case WindowChanged { Change: WindowChange.PointerLeft }:
                    pointerInside = false;
                    break;
                case PointerPressed p:
                    pointer = new Vector2(p.X, p.Y);
                    pointerInside = true;
                    if (p.Button == PointerButton.Left) Click(scene, p, now, blockedAt);
                    break;
                case WheelTurned w:
                    Wheel(scene, w, blockedAt);
                    break;
                case KeyPressed { Down: true } k:
                    OnKey(scene, k, now);
                    break;
                case TextTyped t:
                    if (ui.Editor != null) ui.Editor.Insert(Printable(t.Text));
                    ui.Composition = "";
                    break;
                case TextComposing c:
                    // A box for digits shows of a composition only what it would take.
                    ui.Composition = ui.Editor == null ? "" : ui.Editor.DigitsOnly ? TextEditor.Digits(c.Text) ?? "" : c.Text;
                    ui.CompositionCaret = Math.Clamp(c.Start, 0, ui.Composition.Length);
                    break;
            }
        }
        EndEdit(input, now);
        focusedAt = ui.FocusedButton != null ? PanelKeys.Place(scene.Hits, ui.FocusedButton) : null;

        var target = blockedAt(pointer) || !pointerInside ? null : Top(scene.Hits, pointer, Acts);
        ui.Hovered = target?.Obj as Button;
        Cursor = target?.Kind switch { HitKind.Button => CursorKind.Hand, HitKind.Input => CursorKind.IBeam, _ => CursorKind.Default };
        ui.CaretOn = ui.Focused != null && ((now - lastEdit) % 1.0) < 0.6;
        return input;
    }

    private static string Printable(string typed)
    {
        foreach (var c in typed)
            if (c < ' ') return string.Concat(typed.Where(ch => ch >= ' '));
        return typed;
    }

    private static bool Acts(Hit h) => h.Kind is HitKind.Button or HitKind.Input;

    /// <summary>The topmost region under the point that <paramref name="wanted"/> accepts, unless something opaque lies above it.</summary>
    public static Hit? Top(List<Hit> hits, Vector2 p, Func<Hit, bool> wanted)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!Rects.Contains(h.Rect, p)) continue;
            if (wanted(h)) return h;
            if (h.Kind != HitKind.Scroll) return null;
        }
        return null;
    }

    private void Click(SceneRenderer scene, PointerPressed e, double now, Func<Vector2, bool> blockedAt)
    {
        var at = new Vector2(e.X, e.Y);
        if (blockedAt(at))
        {
            if (!e.Down) ui.Pressed = null;
            return;
        }
        var under = Top(scene.Hits, at, Acts);
        if (e.Down)
        {
            // The focus ring is the keyboard's: a click puts it away.
            ui.FocusedButton = null;
            ui.ScrollRing = false;
            if (ThumbAt(scene, at) is { } thumb)
            {
                Unfocus();
                ui.Pressed = null;
                GrabThumb(scene, thumb, at);
                return;
            }
            ui.Pressed = under?.Obj as Button;
            if (under?.Obj is InputBox box) Focus(box, scene, at, now, e.Clicks);
            else Unfocus();
            // A click on a scrolling text, and not on a button inside it, gives it the scroll keys.
            ui.FocusedScroll = under == null ? Top(scene.Hits, at, h => h.Kind == HitKind.Scroll)?.Obj : null;
        }
        else
        {
            dragging = null;
            selecting = null;
            if (ui.Pressed != null && ReferenceEquals(under?.Obj, ui.Pressed) && IsDrawn(ui.Pressed)) input.Presses.Add(ui.Pressed);
            ui.Pressed = null;
        }
    }

    private void Wheel(SceneRenderer scene, WheelTurned w, Func<Vector2, bool> blockedAt)
    {
        var at = new Vector2(w.X, w.Y);
        if (blockedAt(at) || Top(scene.Hits, at, h => h.Kind == HitKind.Scroll) is not { } scroll) return;
        var amount = scroll.Horizontal ? (w.DX != 0 ? w.DX : w.DY) : w.DY;
        ui.Scroll[scroll.Obj] = (ui.Scroll.TryGetValue(scroll.Obj, out var s) ? s : 0) - amount * WheelStep;
    }

    /// <summary>
    /// A press in a box: the caret goes where it was pressed, and a drag from there selects; a double
    /// click selects the word under the pointer, a triple click the whole text.
    /// </summary>
    private void Focus(InputBox box, SceneRenderer scene, Vector2 at, double now, int clicks)
    {
        FocusBox(box, now);
        if (!scene.Inputs.TryGetValue(box, out var g)) return;
        var x = at.X * g.Dpi - g.OriginX;
        var editor = ui.Editor!;
        editor.MoveTo(g.Block.CharAt(x, box.Text.Length));
        if (clicks >= 3) editor.SelectAll();
        else if (clicks == 2)
        {
            // The grapheme under the pointer, not the boundary nearest to it: a click on a word's
            // last letter takes that word, not the blank after it.
            var under = editor.Caret;
            if (under > 0 && g.Block.CaretX(under) > x) under = TextEditor.Previous(editor.Text, under);
            editor.SelectWord(under);
        }
        else selecting = box;
    }

    /// <summary>Whether the screen as last drawn had an input box that a click could reach.</summary>
    private bool hadBoxes;

    /// <summary>
    /// A form that opens (input boxes a click can reach where there were none: a form shown, or
    /// uncovered when a panel over it closes) takes typing at once: its first box in reading order
    /// gets the focus, unless a box has it already.
    /// </summary>
    private void FocusOpenedForm(SceneRenderer scene, double now)
    {
        var hasBoxes = false;
        foreach (var h in scene.Hits)
            if (h.Kind == HitKind.Input && KeyboardFocus.Reachable(scene.Hits, h.Obj)) { hasBoxes = true; break; }
        var opened = hasBoxes && !hadBoxes;
        hadBoxes = hasBoxes;
        if (!opened || ui.Focused != null) return;
        foreach (var o in KeyboardFocus.ReadingOrder(scene.Hits))
            if (o is InputBox box)
            {
                ui.FocusedButton = null;
                FocusBox(box, now);
                return;
            }
    }

    /// <summary>Gives a box the focus, with an editor of its own, unless it has it.</summary>
    private void FocusBox(InputBox box, double now)
    {
        if (ui.Focused != box)
        {
            EndEditOf(ui.Focused);
            ui.Focused = box;
            ui.Editor = new TextEditor(box.Text, box.MaxLength, box.Accepts == InputAccepts.Digits);
            BeginEdit();
        }
        ui.FocusedScroll = null;
        lastEdit = now;
    }

    /// <summary>The scroll bar whose track lies under the point, unless something other than its own text lies over it there.</summary>
    private static ScrollThumb? ThumbAt(SceneRenderer scene, Vector2 at)
    {
        var thumbs = scene.Layout.Thumbs;
        for (var i = thumbs.Count - 1; i >= 0; i--)
        {
            var t = thumbs[i];
            if (Rects.Contains(t.Track, at) && Top(scene.Hits, at, h => h.Kind == HitKind.Scroll && ReferenceEquals(h.Obj, t.Owner)) != null) return t;
        }
        return null;
    }

    /// <summary>A press on a scroll bar: on the thumb it starts a drag; above or below it, the text moves a page that way.</summary>
    private void GrabThumb(SceneRenderer scene, ScrollThumb thumb, Vector2 at)
    {
        ui.FocusedScroll = thumb.Owner;
        var offset = ui.Scroll.TryGetValue(thumb.Owner, out var v) ? v : 0;
        var page = Math.Max(LineStep, thumb.Track.Height / scene.Screen.S - LineStep);
        if (at.Y < thumb.Thumb.Y) ui.Scroll[thumb.Owner] = Math.Max(0, offset - page);
        else if (at.Y > thumb.Thumb.Y + thumb.Thumb.Height) ui.Scroll[thumb.Owner] = offset + page;
        else
        {
            dragging = thumb;
            dragFromY = at.Y;
            dragFromOffset = offset;
        }
    }

    /// <summary>The pointer moved with the left button held: a thumb follows it, or the selection runs to it.</summary>
    private void Drag(SceneRenderer scene, double now)
    {
        if (dragging is { } d)
        {
            ui.Scroll[d.Owner] = Math.Max(0, dragFromOffset + (pointer.Y - dragFromY) * d.PerUnit);
            return;
        }
        if (selecting == null || ui.Focused != selecting || ui.Editor == null || !scene.Inputs.TryGetValue(selecting, out var g)) return;
        ui.Editor.MoveTo(g.Block.CharAt(pointer.X * g.Dpi - g.OriginX, selecting.Text.Length), extend: true);
        lastEdit = now;
    }

    private void Unfocus()
    {
        selecting = null;
        EndEditOf(ui.Focused);
        ui.Focused = null;
        ui.Editor = null;
        ui.Composition = "";
    }

    private Button? pendingEnter;
    /// <summary>Where the focused button was drawn, so that a button drawn in its place takes the focus over.</summary>
    private Rect? focusedAt;

    /// <summary>Escape closes the topmost panel that can be closed; where none is drawn it is the back key.</summary>
    private void Escape(SceneRenderer scene)
    {
        var (over, close) = PanelKeys.Escape(scene.Hits, Look.Close);
        if (!over) input.BackKeyDown = true;
        else if (close != null) input.Presses.Add(close);
    }

    private readonly List<(InputBox Box, string Text)> edits = new();

    /// <summary>
    /// Tab and Shift+Tab move the focus through the shown buttons, boxes and scrolling texts, passing
    /// over buttons that have nothing to do; Space presses the focused button; Enter presses it too,
    /// or else the open panel's main button; the editing keys act on the focused box, and the scroll
    /// keys on the focused text.
    /// </summary>
    private void OnKey(SceneRenderer scene, KeyPressed k, double now)
    {
        switch (k.Key)
        {
            case Key.Escape:
                Escape(scene);
                return;
            case Key.Left when ui.Focused == null && KeyboardFocus.MainButton(scene.Hits, Look.Left) is { } back:
                input.Presses.Add(back);
                return;
            case Key.F12:
                LogKeys++;
                return;
            case Key.Tab:
                var next = KeyboardFocus.Next(scene.Hits, (SceneObject?)ui.FocusedButton ?? ui.Focused ?? ui.FocusedScroll, (k.Mods & KeyMods.Shift) != 0, Disabled(scene));
                if (next is InputBox box)
                {
                    ui.FocusedButton = null;
                    FocusBox(box, now);
                }
                else if (next is Button button)
                {
                    Unfocus();
                    ui.FocusedScroll = null;
                    ui.FocusedButton = button;
                }
                else if (next != null)
                {
                    Unfocus();
                    ui.FocusedButton = null;
                    ui.FocusedScroll = next;
                    ui.ScrollRing = true;
                }
                return;
            case Key.Space when ui.FocusedButton != null && ui.Focused == null:
                input.Presses.Add(ui.FocusedButton);
                return;
            case Key.Enter or Window.Key.KeypadEnter:
                Enter(scene);
                return;
        }
        if (ui.Focused == null && ScrollKey(scene, k)) return;
        var editor = ui.Editor;
        if (editor == null) return;
        var ctrl = (k.Mods & (KeyMods.Ctrl | KeyMods.Super)) != 0;
        var shift = (k.Mods & KeyMods.Shift) != 0;
        switch (k.Key)
        {
            case Key.V when ctrl: editor.Paste(ReadClipboard()); break;
            case Key.A when ctrl: editor.SelectAll(); break;
            case Key.C when ctrl:
                if (editor.SelectedText.Length > 0) WriteClipboard(editor.SelectedText);
                break;
            case Key.X when ctrl:
                if (editor.SelectedText.Length > 0) WriteClipboard(editor.Cut());
                break;
            case Key.Backspace: editor.Backspace(); break;
            case Key.Delete: editor.Delete(); break;
            case Key.Left: editor.Left(shift); break;
            case Key.Right: editor.Right(shift); break;
            case Key.Home: editor.Home(shift); break;
            case Key.End: editor.End(shift); break;
            default: return;
        }
    }

    /// <summary>Buttons that show that they have nothing to do (a rent button with every slot taken): the keyboard passes over them.</summary>
    private static Func<SceneObject, bool> Disabled(SceneRenderer scene) => o => scene.States?.IsDisabled(o) == true;

    /// <summary>
    /// The arrows (by about two lines), PageUp and PageDown, Space and Shift+Space (by a page less a
    /// line), Home and End scroll the focused text; PageUp and PageDown with nothing focused scroll
    /// the largest scrolling text on the screen. False when the key is not one of them here.
    /// </summary>
    private bool ScrollKey(SceneRenderer scene, KeyPressed k)
    {
        Hit? region = null;
        if (ui.FocusedScroll != null)
        {
            foreach (var h in scene.Hits)
                if (h.Kind == HitKind.Scroll && ReferenceEquals(h.Obj, ui.FocusedScroll)) region = h;
        }
        else if (ui.FocusedButton == null && k.Key is Key.PageUp or Key.PageDown)
        {
            foreach (var h in scene.Hits)
                if (h is { Kind: HitKind.Scroll, Horizontal: false } && (region == null || h.Rect.Height * h.Rect.Width > region.Value.Rect.Height * region.Value.Rect.Width)
                    && KeyboardFocus.Reachable(scene.Hits, h.Obj))
                    region = h;
        }
        if (region is not { } r) return false;
        var along = (r.Horizontal ? r.Rect.Width : r.Rect.Height) / scene.Screen.S;
        var page = Math.Max(LineStep, along - LineStep);
        var back = (k.Mods & KeyMods.Shift) != 0;
        float? by = k.Key switch
        {
            Key.Up when !r.Horizontal => -LineStep,
            Key.Down when !r.Horizontal => LineStep,
            Key.Left when r.Horizontal => -LineStep,
            Key.Right when r.Horizontal => LineStep,
            Key.PageUp => -page,
            Key.PageDown => page,
            Key.Space => back ? -page : page,
            _ => null,
        };
        var offset = ui.Scroll.TryGetValue(r.Obj, out var v) ? v : 0;
        if (k.Key == Key.Home) ui.Scroll[r.Obj] = 0;
        else if (k.Key == Key.End) ui.Scroll[r.Obj] = EndOfScroll;
        else if (by is { } step) ui.Scroll[r.Obj] = Math.Max(0, offset + step);
        else return false;
        return true;
    }

    /// <summary>
    /// Enter presses the focused button, or else the open panel's main button. When text was typed
    /// earlier in the same frame, the press waits for the next one: the app reads what a box holds in
    /// its per-frame step, so "20" typed quickly and Enter must reach it as "20" before the press.
    /// </summary>
    private void Enter(SceneRenderer scene)
    {
        var target = ui.FocusedButton ?? KeyboardFocus.MainButton(scene.Hits, Look.Main, Disabled(scene));
        if (target == null) return;
        if (edits.Count > 0 || (ui.Editor != null && ui.Editor.Text != before)) pendingEnter = target;
        else input.Presses.Add(target);
    }

    private void BeginEdit()
    {
        if (ui.Editor == null || ui.Focused == null) return;
        ui.Editor.Sync(ui.Focused.Text);
        before = ui.Editor.Text;
        caretBefore = ui.Editor.Caret;
    }

    /// <summary>Notes the edit of a box that loses the focus within the frame, so that it is not lost.</summary>
    private void EndEditOf(InputBox? box)
    {
        if (box == null || ui.Editor == null) return;
        if (ui.Editor.Text != before) edits.Add((box, ui.Editor.Text));
    }

    private void EndEdit(FrameInput input, double now)
    {
        EndEditOf(ui.Focused);
        if (ui.Editor != null && (ui.Editor.Text != before || ui.Editor.Caret != caretBefore)) lastEdit = now;
        foreach (var e in edits) input.TextEdits.Add(e);
        edits.Clear();
        if (ui.Editor != null) before = ui.Editor.Text;
    }
}
