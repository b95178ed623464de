using System.Numerics;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Turns the window's events into the frame's input, one event at a time in the order they
/// happened: a click goes to the topmost shown button under the pointer (regions come from the
/// last drawn frame; a panel, or anything filled, hides what lies beneath it); input boxes take
/// focus on click and are edited here; Escape is the back key.
/// </summary>
public sealed class InputRouter
{
    private const float WheelStep = 48;
    private readonly UiState ui;
    private readonly FrameInput input = new();
    private Vector2 pointer;
    private bool pointerInside = true;
    private double lastEdit;
    private string before = "";
    private int caretBefore;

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

    /// <summary>A key press that did not come from the keyboard (a script's): tab, shift+tab, enter, space or f12.</summary>
    public static KeyPressed ScriptKey(string key) => key switch
    {
        "tab" => new KeyPressed(Key.Tab, true, false, KeyMods.None),
        "shift+tab" => new KeyPressed(Key.Tab, true, false, KeyMods.Shift),
        "enter" => new KeyPressed(Key.Enter, true, false, KeyMods.None),
        "space" => new KeyPressed(Key.Space, true, false, KeyMods.None),
        "f12" => new KeyPressed(Key.F12, true, false, KeyMods.None),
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
        if (ui.FocusedButton != null && !KeyboardFocus.Reachable(scene.Hits, ui.FocusedButton)) ui.FocusedButton = null;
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
                    ui.Composition = ui.Editor != null ? c.Text : "";
                    ui.CompositionCaret = Math.Clamp(c.Start, 0, ui.Composition.Length);
                    break;
            }
        }
        EndEdit(input, now);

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
            ui.Pressed = under?.Obj as Button;
            if (under?.Obj is InputBox box) Focus(box, scene, at, now);
            else Unfocus();
        }
        else
        {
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

    private void Focus(InputBox box, SceneRenderer scene, Vector2 at, double now)
    {
        if (ui.Focused != box)
        {
            EndEditOf(ui.Focused);
            ui.Focused = box;
            ui.Editor = new TextEditor(box.Text, box.MaxLength);
            BeginEdit();
        }
        if (scene.Inputs.TryGetValue(box, out var g))
            ui.Editor!.MoveTo(g.Block.CharAt(at.X * g.Dpi - g.OriginX, box.Text.Length));
        lastEdit = now;
    }

    private void Unfocus()
    {
        EndEditOf(ui.Focused);
        ui.Focused = null;
        ui.Editor = null;
        ui.Composition = "";
    }

    private Button? pendingEnter;
    private readonly List<(InputBox Box, string Text)> edits = new();

    /// <summary>
    /// Tab and Shift+Tab move the focus through the shown buttons and boxes; Space presses the
    /// focused button; Enter presses it too, or else the open panel's main button; the editing keys
    /// act on the focused box.
    /// </summary>
    private void OnKey(SceneRenderer scene, KeyPressed k, double now)
    {
        switch (k.Key)
        {
            case Key.Escape:
                input.BackKeyDown = true;
                return;
            case Key.F12:
                LogKeys++;
                return;
            case Key.Tab:
                var next = KeyboardFocus.Next(scene.Hits, (SceneObject?)ui.FocusedButton ?? ui.Focused, (k.Mods & KeyMods.Shift) != 0);
                if (next is InputBox box)
                {
                    ui.FocusedButton = null;
                    if (ui.Focused != box)
                    {
                        EndEditOf(ui.Focused);
                        ui.Focused = box;
                        ui.Editor = new TextEditor(box.Text, box.MaxLength);
                        BeginEdit();
                    }
                    lastEdit = now;
                }
                else if (next is Button button)
                {
                    Unfocus();
                    ui.FocusedButton = button;
                }
                return;
            case Key.Space when ui.FocusedButton != null && ui.Focused == null:
                input.Presses.Add(ui.FocusedButton);
                return;
            case Key.Enter or Window.Key.KeypadEnter:
                Enter(scene);
                return;
        }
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

    /// <summary>
    /// Enter presses the focused button, or else the open panel's main button. When text was typed
    /// earlier in the same frame, the press waits for the next one: the app reads what a box holds in
    /// its per-frame step, so "20" typed quickly and Enter must reach it as "20" before the press.
    /// </summary>
    private void Enter(SceneRenderer scene)
    {
        var target = ui.FocusedButton ?? KeyboardFocus.MainButton(scene.Hits, Look.Main);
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
