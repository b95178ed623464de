using System.Numerics;
using System.Text;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Turns mouse and keyboard into the frame's input: a click goes to the topmost shown button under
/// the pointer (regions come from the last drawn frame; a panel, or anything filled, hides what
/// lies beneath it); input boxes take focus on click and are edited here; Escape is the back key.
/// </summary>
public sealed class InputRouter
{
    private const float WheelStep = 48;
    private readonly UiState ui;
    private readonly Dictionary<KeyboardKey, int> pressed = new();
    private readonly FrameInput input = new();
    private MouseCursor cursor = MouseCursor.Default;
    private double lastEdit;

    public InputRouter(UiState ui) => this.ui = ui;

    /// <summary>Names the main buttons that Enter presses; none when unset.</summary>
    public WindowLook Look { get; set; } = WindowLook.Empty;

    /// <summary>
    /// Reads the keys that went down since the last frame. Raylib queues key presses, so a key
    /// pressed and released between two frames (a quick tap) still counts, and so does each of
    /// several presses of one key.
    /// </summary>
    public void ReadKeys()
    {
        modifiersBefore.Clear();
        foreach (var m in Modifiers)
            if (pressed.ContainsKey(m)) modifiersBefore.Add(m);
        pressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            pressed[(KeyboardKey)k] = pressed.GetValueOrDefault((KeyboardKey)k) + 1;
    }

    /// <summary>
    /// The modifier is down now, or went down in this frame or the one before: a quick Ctrl+A,
    /// pressed and released between frames, still counts as Ctrl held with the A, also when the
    /// Ctrl reached one frame and the A the next.
    /// </summary>
    private bool Held(KeyboardKey k) => Raylib.IsKeyDown(k) || pressed.ContainsKey(k) || modifiersBefore.Contains(k);

    private static readonly KeyboardKey[] Modifiers =
        [KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper, KeyboardKey.LeftShift, KeyboardKey.RightShift];
    private readonly HashSet<KeyboardKey> modifiersBefore = new();

    /// <summary>A key press that did not come from the keyboard (a script's), counted as one in this frame; call after <see cref="ReadKeys"/>.</summary>
    public void Inject(string key)
    {
        var (k, shift) = key switch
        {
            "tab" => (KeyboardKey.Tab, false),
            "shift+tab" => (KeyboardKey.Tab, true),
            "enter" => (KeyboardKey.Enter, false),
            "space" => (KeyboardKey.Space, false),
            "f12" => (KeyboardKey.F12, false),
            _ => throw new ArgumentException($"no key {key}"),
        };
        pressed[k] = pressed.GetValueOrDefault(k) + 1;
        if (shift) pressed[KeyboardKey.LeftShift] = 1;
    }

    /// <summary>The key went down in this frame.</summary>
    public bool Pressed(KeyboardKey k) => pressed.ContainsKey(k) || Raylib.IsKeyPressed(k);

    /// <summary>
    /// Gathers this frame's input. Each press and release of <paramref name="pointer"/> is taken in
    /// turn: a press over a button arms it, and a release over the armed button is a click, so
    /// several quick clicks within one frame each count. <paramref name="blockedAt"/> tells where an
    /// overlay takes the pointer.
    /// </summary>
    public FrameInput Gather(SceneRenderer scene, IReadOnlyList<PointerEvent> pointer, double now, Func<Vector2, bool> blockedAt)
    {
        // One input object serves every frame: the run reads it only during the frame.
        var input = this.input;
        input.Presses.Clear();
        input.TextEdits.Clear();
        input.BackKeyDown = Pressed(KeyboardKey.Escape);
        if (ui.Focused != null && !ui.Focused.ShownInHierarchy) Unfocus();
        if (ui.FocusedButton != null && !KeyboardFocus.Reachable(scene.Hits, ui.FocusedButton)) ui.FocusedButton = null;

        var mouse = Raylib.GetMousePosition();
        var pointerBlocked = blockedAt(mouse);
        var target = pointerBlocked || !Raylib.IsCursorOnScreen() ? null : Top(scene.Hits, mouse, Acts);
        ui.Hovered = target?.Obj as Button;
        SetCursor(target?.Kind switch { HitKind.Button => MouseCursor.PointingHand, HitKind.Input => MouseCursor.IBeam, _ => MouseCursor.Default });

        for (var i = 0; i < pointer.Count; i++)
        {
            var e = pointer[i];
            if (e.Button != MouseButton.Left) continue;
            if (blockedAt(e.Position))
            {
                if (!e.Down) ui.Pressed = null;
                continue;
            }
            var under = Top(scene.Hits, e.Position, Acts);
            if (e.Down)
            {
                // The focus ring is the keyboard's: a click puts it away.
                ui.FocusedButton = null;
                ui.Pressed = under?.Obj as Button;
                if (under?.Obj is InputBox box) Focus(box, scene, e.Position, now);
                else Unfocus();
            }
            else
            {
                if (ui.Pressed != null && ReferenceEquals(under?.Obj, ui.Pressed) && ui.Pressed.ShownInHierarchy) input.Presses.Add(ui.Pressed);
                ui.Pressed = null;
            }
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (!pointerBlocked && (wheel.X != 0 || wheel.Y != 0) && Top(scene.Hits, mouse, h => h.Kind == HitKind.Scroll) is { } scroll)
        {
            var amount = scroll.Horizontal ? (wheel.X != 0 ? wheel.X : wheel.Y) : wheel.Y;
            ui.Scroll[scroll.Obj] = (ui.Scroll.TryGetValue(scroll.Obj, out var s) ? s : 0) - amount * WheelStep;
        }

        Keys(scene, input, now);
        if (ui.Focused != null && ui.Editor != null) Edit(ui.Focused, ui.Editor, input, now);
        Enter(scene, input);
        ui.CaretOn = ui.Focused != null && ((now - lastEdit) % 1.0) < 0.6;
        return input;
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

    private void Focus(InputBox box, SceneRenderer scene, Vector2 mouse, double now)
    {
        if (ui.Focused != box)
        {
            ui.Focused = box;
            ui.Editor = new TextEditor(box.Text, box.MaxLength);
        }
        if (scene.Inputs.TryGetValue(box, out var g))
            ui.Editor!.MoveTo(g.Block.CharAt(mouse.X * g.Dpi - g.OriginX, box.Text.Length));
        lastEdit = now;
    }

    private void Unfocus()
    {
        ui.Focused = null;
        ui.Editor = null;
    }

    /// <summary>
    /// Tab and Shift+Tab move the focus through the shown buttons and boxes; Space presses the
    /// focused button; Enter presses it too, or else the open panel's main button.
    /// </summary>
    private void Keys(SceneRenderer scene, FrameInput input, double now)
    {
        if (Pressed(KeyboardKey.Tab))
        {
            var back = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
            var next = KeyboardFocus.Next(scene.Hits, (SceneObject?)ui.FocusedButton ?? ui.Focused, back);
            if (next is InputBox box)
            {
                ui.FocusedButton = null;
                if (ui.Focused != box)
                {
                    ui.Focused = box;
                    ui.Editor = new TextEditor(box.Text, box.MaxLength);
                }
                lastEdit = now;
            }
            else if (next is Button button)
            {
                Unfocus();
                ui.FocusedButton = button;
            }
        }
        if (Pressed(KeyboardKey.Space) && ui.FocusedButton != null && ui.Focused == null)
            input.Presses.Add(ui.FocusedButton);
    }

    /// <summary>An Enter that waits for the frame after the typing that came with it.</summary>
    private Button? enterNext;

    /// <summary>
    /// Enter presses the focused button, or else the open panel's main button. When text was typed
    /// in the same frame, the press waits for the next one: the app reads what a box holds in its
    /// per-frame step, so "20" typed quickly and Enter must reach it as "20" before the press.
    /// </summary>
    private void Enter(SceneRenderer scene, FrameInput input)
    {
        if (enterNext != null)
        {
            if (KeyboardFocus.Reachable(scene.Hits, enterNext)) input.Presses.Add(enterNext);
            enterNext = null;
        }
        if (!Pressed(KeyboardKey.Enter) && !Pressed(KeyboardKey.KpEnter)) return;
        var target = ui.FocusedButton ?? KeyboardFocus.MainButton(scene.Hits, Look.Main);
        if (target == null) return;
        if (input.TextEdits.Count > 0) enterNext = target;
        else input.Presses.Add(target);
    }

    private void Edit(InputBox box, TextEditor editor, FrameInput input, double now)
    {
        editor.Sync(box.Text);
        var before = editor.Text;
        var caret = editor.Caret;
        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
        editor.Insert(typed.ToString());
        var ctrl = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl) || Held(KeyboardKey.LeftSuper) || Held(KeyboardKey.RightSuper);
        if (ctrl && Pressed(KeyboardKey.V)) editor.Paste(Raylib.GetClipboardText_());
        if (ctrl && Pressed(KeyboardKey.A)) editor.SelectAll();
        for (var i = Times(KeyboardKey.Backspace); i > 0; i--) editor.Backspace();
        for (var i = Times(KeyboardKey.Delete); i > 0; i--) editor.Delete();
        for (var i = Times(KeyboardKey.Left); i > 0; i--) editor.Left();
        for (var i = Times(KeyboardKey.Right); i > 0; i--) editor.Right();
        if (Pressed(KeyboardKey.Home)) editor.Home();
        if (Pressed(KeyboardKey.End)) editor.End();
        if (editor.Text != before) input.TextEdits.Add((box, editor.Text));
        if (editor.Text != before || editor.Caret != caret) lastEdit = now;
    }

    /// <summary>How often the key acts in this frame: each press, and the key's own repeat while held.</summary>
    private int Times(KeyboardKey k) =>
        Math.Max(pressed.GetValueOrDefault(k), Raylib.IsKeyPressed(k) ? 1 : 0) + (Raylib.IsKeyPressedRepeat(k) ? 1 : 0);

    private void SetCursor(MouseCursor c)
    {
        if (c == cursor) return;
        cursor = c;
        Raylib.SetMouseCursor(c);
    }
}
