using System.Numerics;
using Quillmoor.Platform.Scene;
using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// The layout pass: walks the scene, by object kind and style, into the screen's painting steps
/// (panels and groups with fill, radius and border; labels with alignment, wrapping, clipping and
/// scrolling; buttons with hover and pressed fills; input boxes with caret, placeholder, selection
/// and an input method's composition; card racks with their cards in creation order in a grid),
/// the regions the pointer can reach, and what changed since the last pass. Later siblings draw
/// over earlier ones, children over their parent. It needs no window: the headless runner can run it.
/// </summary>
public sealed partial class LayoutPass
{
    private readonly record struct Look(Rect Rect, Rect Shown, Style Style, string? Text, int State);

    private Rect dirty;
    private bool anyDirty;
    private Rect loose;
    private bool anyLoose;
    // Empty when nothing was damaged since the last pass.
    private Rect damage;
    private readonly TextShaper text;
    private readonly UiState ui;
    private readonly DisplayList paint = new();
    private readonly Dictionary<InputBox, object> placeholderKeys = new();
    private readonly HashSet<SceneObject> claimed = new();
    // Kept from frame to frame, so that a pass over an unchanged screen allocates nothing.
    private readonly List<SceneObject> rackCards = new();
    private readonly List<SceneObject> gone = new();
    private Rect clip;
    private float dpi = 1;

    public LayoutPass(TextShaper text, UiState ui)
    {
        this.text = text;
        this.ui = ui;
    }

    public List<Hit> Hits { get; } = new();
    /// <summary>The scroll bars as last drawn, for dragging their thumbs.</summary>
    public List<ScrollThumb> Thumbs { get; } = new();
    /// <summary>What the window adds to the scene's own looks: selection, tones, disabled buttons, empty places.</summary>
    public WindowStates? States { get; set; }
    public Dictionary<InputBox, InputGeometry> Inputs { get; } = new();
    /// <summary>The logical screen's place in the window as last laid out.</summary>
    public Xform Screen { get; private set; } = new(0, 0, 1);
    public Rect ScreenRect { get; private set; }
    /// <summary>The screen's painting steps as last laid out.</summary>
    public DisplayList Steps => paint;
    /// <summary>Whether anything shown changed in the last pass, and the part of the window it covers (window units).</summary>
    public bool AnyChanged => anyDirty;
    public Rect ChangedPart => dirty;
    /// <summary>
    /// The part of <see cref="ChangedPart"/> where what changed may paint above or below its place
    /// (anti-aliased edges, outlines), for a margin all round; elsewhere a margin at the sides is
    /// enough. Empty where none may.
    /// </summary>
    public Rect ChangedLoose => anyLoose ? loose : default;
    public TextShaper Text => text;

    /// <summary>A place, in the window's units, that the next pass counts as changed.</summary>
    public void Damage(Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        damage = damage.Width > 0 ? Rects.Union(damage, r) : r;
    }

    /// <summary>Lets go of what is kept for objects that are gone: destroyed cards, and a whole screen laid out anew.</summary>
    public void Sweep(SceneGraph scene)
    {
        var objects = scene.Objects;
        if (memos.Count > objects.Count * 2 + 64) SweepMemos(scene);
        if (ui.Scroll.Count + placeholderKeys.Count + narrowKeys.Count + iconKeys.Count + shortened.Count <= objects.Count * 2 + 64) return;
        gone.Clear();
        foreach (var o in ui.Scroll.Keys)
            if (Gone(o, scene)) gone.Add(o);
        foreach (var b in placeholderKeys.Keys)
            if (Gone(b, scene)) gone.Add(b);
        foreach (var o in narrowKeys.Keys)
            if (Gone(o, scene)) gone.Add(o);
        foreach (var o in iconKeys.Keys)
            if (Gone(o, scene)) gone.Add(o);
        foreach (var o in shortened.Keys)
            if (Gone(o, scene)) gone.Add(o);
        foreach (var o in gone)
        {
            shortened.Remove(o);
            if (o is InputBox b) placeholderKeys.Remove(b);
            if (o is Label l) iconKeys.Remove(l);
            narrowKeys.Remove(o);
            ui.Scroll.Remove(o);
        }
    }

    private static bool Gone(SceneObject o, SceneGraph scene) => o.Destroyed || !ReferenceEquals(o.Scene, scene);

    /// <summary>
    /// Lays out the scene for a window of the given size in window units at a density in device
    /// pixels per unit: its painting steps, the regions the pointer can reach, and what changed.
    /// </summary>
    public void Run(SceneGraph scene, float windowW, float windowH, float dpiScale)
    {
        anyDirty = false;
        anyLoose = false;
        slid = slidFrom = float.NaN;
        if (Unchanged(scene, windowW, windowH, dpiScale))
        {
            // Nothing changed: the steps, hit regions and boxes of the last pass stand.
            MarkDirty(Rects.Intersect(damage, ScreenRect));
            damage = default;
            return;
        }
        var whole = epoch != lastEpoch;
        lastEpoch = epoch;
        passNumber++;
        dpi = dpiScale;
        RewindHits();
        Thumbs.Clear();
        Inputs.Clear();
        paint.Rewind();
        Screen = Xform.Fit(windowW, windowH, scene.Width, scene.Height, dpi);
        ScreenRect = Rects.Snap(Screen.Map(0, 0, scene.Width, scene.Height), dpi);
        FindCards(scene, whole || !ReferenceEquals(scene, lastScene));

        clip = ScreenRect;
        paint.Clip(clip);
        order = 0;
        walls = 0;
        racks = 0;
        changes.Clear();
        opaque.Clear();
        BeginTop();
        DrawRoots(scene);
        EndTop();
        paint.Finish();
        FinishHits();
        MarkChanges();
        MarkDirty(Rects.Intersect(damage, ScreenRect));
        damage = default;
        Seen(scene, windowW, windowH, dpiScale);
    }

    private long lastEpoch = -1;

    /// <summary>
    /// Remembers how an object looks this frame; a change, or a new object, marks its old and new
    /// places to paint. Gives where the new place stands in <see cref="changes"/>, or -1.
    /// </summary>
    private int Track(SceneObject o, Memo m, Rect rect, int state)
    {
        // Compared by its whole rectangle (a label moving under a clip changes even where the
        // visible part does not); painted where it shows.
        var look = new Look(rect, Rects.Intersect(rect, clip), o.Style, (o as Label)?.Text, state);
        var last = m.Look;
        var had = m.HasLook;
        (m.Look, m.HasLook) = (look, true);
        if (had)
        {
            var sameLook = ReferenceEquals(last.Style, look.Style) && last.State == state
                && (ReferenceEquals(last.Text, look.Text) || last.Text == look.Text);
            if (sameLook && Rects.Same(last.Rect, rect))
                return -1;
            // A label that only moved sideways, such as the ticker's text, may be painted by moving
            // the pixels it had (see Slid).
            var slide = sameLook && o is Label && o.Children.Count == 0 && last.Rect.Y == rect.Y
                && last.Rect.Width == rect.Width && last.Rect.Height == rect.Height;
            slidFrom = slide && changes.Count == 0 ? last.Rect.X - rect.X : float.NaN;
            Changed(last.Shown, m.Tight);
        }
        else slidFrom = float.NaN;
        return Changed(look.Shown, tight: false);
    }

    // How far the first change of this pass moved a label to the left (window units), when moving
    // sideways is all that change did; NaN when it did more, or when anything changed after it.
    private float slidFrom = float.NaN;
    private float slid = float.NaN;

    /// <summary>
    /// Whether all that changed in the last pass is one label moved sideways, its old and new
    /// places shown whole on a square opaque fill, and nothing else damaged: its part of the screen
    /// can then be painted by moving what was there. <paramref name="left"/> is how far it moved
    /// to the left, in window units (negative to the right).
    /// </summary>
    public bool Slid(out float left)
    {
        left = slid;
        return !float.IsNaN(slid);
    }

    // What changed this frame, each with its place in the drawing order, and the opaque boxes
    // drawn: a change that a later opaque box covers whole (a ticker under an open sheet) shows
    // nowhere and paints nothing.
    // A tight change is one whose object paints nothing above or below its place (a text with
    // room above and below it in its box, or clipped to it; no fill or outline): it needs no
    // margin there for edges that reach past their boxes.
    private readonly List<(Rect Rect, int Order, bool Tight)> changes = new();
    private readonly List<(Rect Rect, int Order)> opaque = new();
    private int order;

    private int Changed(Rect r, bool tight)
    {
        if (r.Width <= 0 || r.Height <= 0) return -1;
        changes.Add((r, order, tight));
        return changes.Count - 1;
    }

    private void Opaque(Rect r, uint fill, float radius)
    {
        if ((fill & 0xFF) != 0xFF) return;
        // A rounded box is opaque inside its corners.
        var inner = Rects.Inset(r, radius);
        var tall = new Rect(r.X + radius, r.Y, Math.Max(0, r.Width - 2 * radius), r.Height);
        var wide = new Rect(r.X, r.Y + radius, r.Width, Math.Max(0, r.Height - 2 * radius));
        if (radius <= 0.5f) opaque.Add((r, order));
        else
        {
            if (!tall.IsEmpty) opaque.Add((tall, order));
            if (!wide.IsEmpty) opaque.Add((wide, order));
            if (!inner.IsEmpty && tall.IsEmpty && wide.IsEmpty) opaque.Add((inner, order));
        }
    }

    /// <summary>Marks what changed as dirty, but for what a box drawn later covers whole.</summary>
    private void MarkChanges()
    {
        var shownTight = 0;
        foreach (var (r, at, tight) in changes)
        {
            var hidden = false;
            foreach (var (o, over) in opaque)
                if (over > at && r.X >= o.X && r.Y >= o.Y && r.X + r.Width <= o.X + o.Width && r.Y + r.Height <= o.Y + o.Height)
                {
                    hidden = true;
                    break;
                }
            if (!hidden) MarkDirty(r, tight);
            if (!hidden && tight) shownTight++;
        }
        // A slide is the first change's two places, both shown and tight, and nothing else.
        slid = changes.Count == 2 && shownTight == 2 && damage.Width <= 0 ? slidFrom : float.NaN;
        changes.Clear();
        opaque.Clear();
    }

    private void MarkDirty(Rect r, bool tight = false)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (!tight)
        {
            loose = anyLoose ? Rects.Union(loose, r) : r;
            anyLoose = true;
        }
        if (!anyDirty)
        {
            dirty = r;
            anyDirty = true;
            return;
        }
        dirty = Rects.Union(dirty, r);
    }

    private int StateOf(SceneObject o)
    {
        var scroll = ui.Scroll.TryGetValue(o, out var s) ? s : 0;
        var added = States?.StateOf(o) ?? 0;
        return o switch
        {
            Button b => HashCode.Combine(ui.Hovered == b, ui.Pressed == b, ui.FocusedButton == b, scroll, added),
            InputBox box when ui.Focused == box => HashCode.Combine(ui.Editor?.Caret, ui.CaretOn, ui.Editor?.SelectionStart, ui.Editor?.SelectionEnd, ui.Composition, ui.CompositionCaret, scroll, added),
            CardRack => HashCode.Combine(scroll, added, States?.Cards, Ringed(o)),
            _ => HashCode.Combine(scroll, added, Ringed(o)),
        };
    }

    private void DrawRoots(SceneGraph scene)
    {
        var objects = Roots;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].Parent == null) DrawNode(objects[i], Screen, inCard: false);
    }

    private void DrawChildren(SceneObject o, Xform t, bool inCard)
    {
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            DrawNode(children[i], t, inCard);
    }

    /// <summary>
    /// The cards a rack shows, in creation order, into a list kept for the purpose: copies of its
    /// templates (of any template when it names none) that are not destroyed.
    /// </summary>
    private List<SceneObject> CardsOf(CardRack rack, SceneGraph scene, bool shownOnly)
    {
        rackCards.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var c = objects[i];
            if (c.Source == null || c.Destroyed || (shownOnly && !c.Shown)) continue;
            if (rack.Templates.Count == 0 || rack.Templates.Contains(c.Source.Name)) rackCards.Add(c);
        }
        return rackCards;
    }

    private void DrawNode(SceneObject o, Xform t, bool inCard)
    {
        if ((!o.Shown && States?.IsHeld(o) != true) || o.Destroyed || o.IsTemplate || States?.IsHidden(o) == true) return;
        if (o.Source != null && o.Parent == null && !inCard && claimed.Contains(o)) return;
        var memo = MemoOf(o);
        if (Reuse(memo, o, t, inCard)) return;
        var mark = Begin(o);
        var sr = o.ScreenRect;
        var rect = Rects.Snap(t.Map(sr.X, sr.Y, sr.Width, sr.Height), dpi);
        var st = o.Style;
        var changeAt = -1;
        var tight = false;
        {
            order++;
            changeAt = Track(o, memo, rect, StateOf(o));
            // A button's fill changes with hover and press, and a toned message's with its tone;
            // panels and plain boxes keep theirs.
            if (o is not Button && (o.Kind == SceneObjectKind.Panel || o is Label) && st.Fill != 0 && States?.ToneOf(o) is null or Tone.None)
                Opaque(Rects.Intersect(rect, clip), st.Fill, st.Radius * t.S);
        }
        switch (o)
        {
            case Button b:
                DrawButton(b, rect, t);
                break;
            case InputBox box:
                DrawInput(box, rect, t);
                break;
            case Label l when States?.ToneOf(l) is Tone.Success or Tone.Failure or Tone.Info:
                DrawToned(l, States.ToneOf(l), rect, t);
                break;
            case Label l:
                DrawBox(rect, st.Fill, st.Radius * t.S, st.Border);
                tight = DrawLabel(l, States?.TextOf(l) ?? l.Text, st, rect, t, st.TextColor) && st.Fill == 0 && st.Border == 0 && OnSquareFill(l, rect, t);
                break;
            case CardRack rack:
                DrawBox(rect, st.Fill, st.Radius * t.S, st.Border);
                if (st.Fill != 0) AddHit(o, rect, HitKind.Block);
                DrawRack(rack, t);
                break;
            default:
                DrawBox(rect, st.Fill, st.Radius * t.S, st.Border);
                if (o.Kind == SceneObjectKind.Panel || st.Fill != 0) AddHit(o, rect, HitKind.Block);
                break;
        }
        memo.Tight = tight;
        if (tight && changeAt >= 0) changes[changeAt] = changes[changeAt] with { Tight = true };
        DrawChildren(o, t, inCard);
        Keep(memo, o, t, inCard, mark);
    }

    private void AddHit(SceneObject o, Rect rect, HitKind kind, bool horizontal = false)
    {
        // What a button holds is part of the button: a filled box inside it does not hide it.
        if (kind == HitKind.Block)
            for (var p = o.Parent; p != null; p = p.Parent)
                if (p is Button) return;
        var r = Rects.Intersect(rect, clip);
        if (r.Width > 0 && r.Height > 0) PutHit(new Hit(o, r, kind, horizontal));
    }

    private void DrawButton(Button b, Rect rect, Xform t)
    {
        var st = b.Style;
        var fill = st.Fill;
        var ink = st.TextColor;
        var border = st.Border;
        var look = States?.Look;
        if (look != null && States!.IsDisabled(b))
        {
            // Nothing to do here: dimmed, and no hover or press shows.
            fill = Mix(fill == 0 ? look.Background : fill, look.Background, 0.5f);
            ink = look.Disabled;
            border = border != 0 ? look.Disabled : 0;
        }
        else
        {
            var isSelected = look != null && States!.IsSelected(b);
            if (isSelected)
            {
                fill = Mix(fill == 0 ? look!.Background : fill, look!.Selected, 0.16f);
                ink = look.Selected;
            }
            if (ui.Pressed == b && ui.Hovered == b) fill = st.PressedFill != 0 ? st.PressedFill : Darken(fill);
            else if (ui.Hovered == b && ui.Pressed == null) fill = isSelected ? Lighten(fill) : st.HoverFill != 0 ? st.HoverFill : Lighten(st.Fill);
        }
        DrawBox(rect, fill, st.Radius * t.S, border);
        if (look != null && States!.IsSelected(b))
        {
            // A bar along the bottom edge marks the selected one of a row of choices.
            var barW = rect.Width * 0.5f;
            paint.FillRound(new Rect(rect.X + (rect.Width - barW) / 2, rect.Y + rect.Height - 4 * t.S, barW, 3 * t.S), 1.5f * t.S, look.Selected);
        }
        DrawLabel(b, b.Text, st, rect, t, ink);
        if (ui.FocusedButton == b) DrawFocusRing(rect, st.Radius * t.S, t);
        AddHit(b, rect, HitKind.Button);
    }

    /// <summary>The keyboard focus: a ring just inside the object, in the focus colour.</summary>
    private void DrawFocusRing(Rect rect, float radius, Xform t)
    {
        var thick = Math.Max(1f / dpi, MathF.Round(2 * t.S * dpi) / dpi);
        paint.StrokeRound(rect, radius, thick, States?.Look.Focus ?? 0x7CB3FFFF);
    }

    private readonly Dictionary<(Label, Tone), Style> tonedStyles = new();
    private readonly Dictionary<Label, object> iconKeys = new();

    /// <summary>
    /// A message in its tone: the tone's fill behind it, its icon in a disc at the left, and the text
    /// in the tone's colour, so that a refusal and a booking differ at a glance.
    /// </summary>
    private void DrawToned(Label l, Tone tone, Rect rect, Xform t)
    {
        var look = States!.Look.Tones[tone];
        var st = l.Style;
        DrawBox(rect, look.Fill, Math.Max(st.Radius, 8) * t.S, look.Ink);
        var disc = 22 * t.S;
        var pad = Math.Max(st.Padding, 10) * t.S;
        var centre = new Vector2(rect.X + pad + disc / 2, rect.Y + rect.Height / 2);
        paint.FillCircle(centre, disc / 2, look.Ink);
        if (!iconKeys.TryGetValue(l, out var key)) iconKeys[l] = key = new object();
        var icon = text.Layout(key, look.Icon, true, 14 * t.S * dpi, 0);
        DrawText(icon, new Rect(centre.X - disc / 2, centre.Y - disc / 2, disc, disc), new TextPlacement(TextAlign.Center, VerticalAlign.Middle, 0, 0, false), look.Fill | 0xFF);
        if (!tonedStyles.TryGetValue((l, tone), out var toned))
            tonedStyles[(l, tone)] = toned = st with { Padding = 0, TextColor = look.Ink, Fill = 0, Border = 0 };
        var textRect = new Rect(rect.X + pad + disc + 10 * t.S, rect.Y, rect.Width - 2 * pad - disc - 10 * t.S, rect.Height);
        DrawLabel(l, l.Text, toned, textRect, t, look.Ink);
    }

    /// <summary>
    /// Whether an object lies on its parent's opaque fill with square corners. Painting a part of
    /// the screen that ends inside an anti-aliased edge can differ from painting it whole by a
    /// shade, so a part without a margin above and below is only one whose rows hold such a fill,
    /// such as the ticker's strip.
    /// </summary>
    private bool OnSquareFill(SceneObject o, Rect rect, Xform t)
    {
        if (o.Parent is not { } p || p is Button or InputBox || (States?.ToneOf(p) ?? Tone.None) != Tone.None) return false;
        var ps = p.Style;
        if ((ps.Fill & 0xFF) != 0xFF || ps.Radius * t.S > 0.5f) return false;
        var sr = p.ScreenRect;
        var pr = Rects.Snap(t.Map(sr.X, sr.Y, sr.Width, sr.Height), dpi);
        // Where it shows, with the margin at its sides.
        var shown = Rects.Intersect(rect, clip);
        var m = 2 * Screen.S;
        var wide = Rects.Intersect(new Rect(shown.X - m, shown.Y, shown.Width + 2 * m, shown.Height), ScreenRect);
        return wide.X >= pr.X && wide.Y >= pr.Y && wide.X + wide.Width <= pr.X + pr.Width && wide.Y + wide.Height <= pr.Y + pr.Height;
    }

    /// <summary>Draws a label's text; true when it painted nothing above or below the box, with the renderer's margin to spare.</summary>
    private bool DrawLabel(SceneObject owner, string content, Style st, Rect rect, Xform t, uint color, bool ellipsis = true)
    {
        if (content.Length == 0) return true;
        // Padding insets the text from the sides; from the top and bottom only where it is not
        // centred vertically (a centred line needs no room above and below).
        var padX = st.Padding * t.S;
        var padY = st.VAlign == VerticalAlign.Middle ? 0 : Math.Min(padX, rect.Height / 4);
        var inner = new Rect(rect.X + padX, rect.Y + padY, rect.Width - 2 * padX, rect.Height - 2 * padY);
        if (inner.Width <= 0 || inner.Height <= 0) return true;
        var em = st.FontSize * t.S * dpi;
        var block = text.Layout(owner, content, st.Bold, em, st.Wrap ? inner.Width * dpi : 0);
        if (st.EllipsisMiddle && !st.Wrap && block.Width > inner.Width * dpi + 0.5f)
        {
            var fit = Shortened(owner, content, st.Bold, em, inner.Width * dpi);
            block = text.Layout(fit.Key, fit.Text, st.Bold, em, 0);
        }
        // The last line's leading below its letters may fall outside the box without cutting anything.
        var overY = block.Height - block.Leading > inner.Height * dpi + 0.5f;
        if (overY && st.Wrap)
        {
            // A text that scrolls leaves room for its scroll bar, so that no line runs under it.
            if (!narrowKeys.TryGetValue(owner, out var narrow)) narrowKeys[owner] = narrow = new object();
            block = text.Layout(narrow, content, st.Bold, em, (inner.Width - ScrollGutter * t.S) * dpi);
        }
        var overX = block.Width > inner.Width * dpi + 0.5f;
        float scrollX = 0, scrollY = 0;
        if (overY)
        {
            scrollY = ClampScroll(owner, (block.Height - inner.Height * dpi) / dpi / t.S) * t.S * dpi;
            AddHit(owner, inner, HitKind.Scroll);
        }
        else if (overX && !st.Wrap)
        {
            scrollX = ClampScroll(owner, (block.Width - inner.Width * dpi) / dpi / t.S) * t.S * dpi;
            AddHit(owner, inner, HitKind.Scroll, horizontal: true);
        }
        var placement = new TextPlacement(st.Align, st.VAlign, scrollX, scrollY, ellipsis && overX && !st.Wrap && scrollX < 0.5f);
        if (overX || overY)
        {
            var outer = clip;
            SetClip(Rects.Intersect(inner, outer));
            DrawText(block, inner, placement, color);
            SetClip(outer);
        }
        else DrawText(block, inner, placement, color);
        if (overY) DrawScrollBar(owner, inner, block.Height / dpi, scrollY / dpi, color, t.S);
        if ((overX || overY) && Ringed(owner)) DrawFocusRing(Rects.Intersect(inner, clip), st.Radius * t.S, t);
        if (overY || Ringed(owner)) return false;
        if (overX) return true;
        // Unclipped: the lines' box with a margin of two units above and below it inside the box.
        var spare = 2 * Screen.S * dpi;
        var top = TextBlock.TopOf(block, inner.Height * dpi, st.VAlign);
        return top >= spare && inner.Height * dpi - top - block.Height >= spare;
    }

    /// <summary>Whether the object is the scrolling text that Tab gave the scroll keys to.</summary>
    private bool Ringed(SceneObject o) => ui.ScrollRing && ReferenceEquals(ui.FocusedScroll, o);

    private sealed record ShortText(string Of, bool Bold, float Em, float Width, string Text, object Key);
    private readonly Dictionary<SceneObject, ShortText> shortened = new(ReferenceEqualityComparer.Instance);
    private readonly object measureKey = new();

    /// <summary>A one-line text shortened in its middle to a width in device pixels; worked out again only when the text or the box changes.</summary>
    private ShortText Shortened(SceneObject owner, string content, bool bold, float em, float width)
    {
        if (shortened.TryGetValue(owner, out var s) && s.Of == content && s.Bold == bold && s.Em == em && s.Width == width) return s;
        var fit = MiddleEllipsis.Fit(content, width, t => text.Layout(measureKey, t, bold, em, 0).Width);
        return shortened[owner] = new ShortText(content, bold, em, width, fit, s?.Key ?? new object());
    }

    private const float ScrollGutter = 12;
    private readonly Dictionary<SceneObject, object> narrowKeys = new(ReferenceEqualityComparer.Instance);

    private float ClampScroll(SceneObject owner, float max)
    {
        var v = ui.Scroll.TryGetValue(owner, out var s) ? Math.Clamp(s, 0, Math.Max(0, max)) : 0;
        ui.Scroll[owner] = v;
        return v;
    }

    private void DrawScrollBar(SceneObject owner, Rect box, float contentH, float scrolled, uint color, float scale)
    {
        var thumbH = Math.Max(box.Height * box.Height / contentH, Math.Min(24, box.Height));
        var y = box.Y + (box.Height - thumbH) * (scrolled / Math.Max(1, contentH - box.Height));
        var w = Math.Max(3, box.Width * 0.008f);
        paint.FillRound(new Rect(box.X + box.Width - w, y, w, thumbH), w / 2, color & 0xFFFFFF00 | (uint)((color & 0xFF) * 0.35f));
        var trackW = Math.Max(w, ScrollGutter * scale);
        var track = Rects.Intersect(new Rect(box.X + box.Width - trackW, box.Y, trackW, box.Height), clip);
        if (track.Width > 0 && track.Height > 0)
            Thumbs.Add(new ScrollThumb(owner, track, new Rect(track.X, y, track.Width, thumbH), (contentH - box.Height) / scale / Math.Max(1, box.Height - thumbH)));
    }

    private void DrawInput(InputBox box, Rect rect, Xform t)
    {
        var st = box.Style;
        var focused = ui.Focused == box;
        DrawBox(rect, st.Fill, st.Radius * t.S, 0);
        var refused = States?.ToneOf(box) == Tone.Failure;
        var borderColour = refused ? States!.Look.Tones[Tone.Failure].Ink : focused ? 0xF5B942FFu : st.Border;
        if (borderColour != 0)
        {
            var thick = Math.Max(1f / dpi, MathF.Round((focused || refused ? 2 : 1) * t.S * dpi) / dpi);
            paint.StrokeRound(rect, st.Radius * t.S, thick, borderColour);
        }
        AddHit(box, rect, HitKind.Input);
        var pad = st.Padding * t.S;
        var inner = new Rect(rect.X + pad, rect.Y, Math.Max(0, rect.Width - 2 * pad), rect.Height);
        if (inner.Width <= 0) return;
        var em = st.FontSize * t.S * dpi;
        var empty = box.Text.Length == 0;
        if (empty && st.Placeholder.Length > 0)
        {
            if (!placeholderKeys.TryGetValue(box, out var key)) placeholderKeys[box] = key = new object();
            // Laid out in both walks, so that its font counts as in use while it shows.
            var ph = text.Layout(key, st.Placeholder, st.Bold, em, 0);
            var c = st.TextColor;
            DrawText(ph, inner, new TextPlacement(TextAlign.Left, VerticalAlign.Middle, 0, 0, true), c & 0xFFFFFF00 | (uint)((c & 0xFF) * 0.45f));
        }
        // An input method's composition shows at the caret, underlined, before it is committed.
        var editor = focused ? ui.Editor : null;
        var composing = editor != null && ui.Composition.Length > 0;
        var shownText = composing ? box.Text.Insert(Math.Min(editor!.Caret, box.Text.Length), ui.Composition) : box.Text;
        if (composing && !compositionKeys.TryGetValue(box, out _)) compositionKeys[box] = new object();
        var block = text.Layout(composing ? compositionKeys[box] : box, shownText, st.Bold, em, 0);
        var caretIndex = editor == null ? box.Text.Length : composing ? editor.Caret + ui.CompositionCaret : editor.Caret;
        var caretX = editor != null ? block.CaretX(caretIndex) : block.Width;
        // Keep the caret in view: scroll the text left when it runs past the box.
        var innerW = inner.Width * dpi;
        var scroll = ui.Scroll.TryGetValue(box, out var s) ? s * t.S * dpi : 0;
        if (caretX - scroll > innerW - 2) scroll = caretX - innerW + 2;
        if (caretX - scroll < 0) scroll = caretX;
        // A box that is not being edited shows the start of its text, where a reader begins.
        if (!focused) scroll = 0;
        scroll = Math.Clamp(scroll, 0, Math.Max(0, block.Width - innerW + 2));
        ui.Scroll[box] = scroll / dpi / t.S;
        if (!composing) Inputs[box] = new InputGeometry(block, MathF.Round(inner.X * dpi) - MathF.Round(scroll), dpi);
        var lineH = block.LineHeight;
        var caretTop = MathF.Round(inner.Y * dpi + (inner.Height * dpi - lineH) / 2);
        var caretLeft = MathF.Round(inner.X * dpi + caretX - scroll);
        if (editor != null) CaretArea = new Rect(caretLeft / dpi, caretTop / dpi, Math.Max(1, 2 * t.S), lineH / dpi);
        if (shownText.Length > 0)
        {
            var outer = clip;
            var overflow = block.Width > innerW;
            if (overflow) SetClip(Rects.Intersect(inner, outer));
            var originX = MathF.Round(inner.X * dpi) - MathF.Round(scroll);
            if (editor != null && !composing && editor.SelectionStart != editor.SelectionEnd)
            {
                var selColour = (States?.Look.Focus ?? 0x7CB3FFFF) & 0xFFFFFF00 | 0x66;
                foreach (var (from, to) in block.SelectionSpans(editor.SelectionStart, editor.SelectionEnd))
                    paint.FillRect(Rects.Intersect(new Rect((originX + from) / dpi, caretTop / dpi, (to - from) / dpi, lineH / dpi), inner), selColour);
            }
            DrawText(block, inner, new TextPlacement(TextAlign.Left, VerticalAlign.Middle, scroll, 0, !focused && block.Width > innerW), st.TextColor);
            if (composing)
            {
                var from = block.CaretX(editor!.Caret);
                var to = block.CaretX(editor.Caret + ui.Composition.Length);
                var (l, r) = (Math.Min(from, to), Math.Max(from, to));
                var under = Math.Max(1, MathF.Round(t.S * dpi));
                paint.FillRect(new Rect((originX + l) / dpi, (caretTop + lineH - under) / dpi, (r - l) / dpi, under / dpi), st.TextColor);
            }
            if (overflow) SetClip(outer);
        }
        if (editor != null && ui.CaretOn)
        {
            var w = Math.Max(1, MathF.Round(1.5f * t.S * dpi));
            paint.FillRect(new Rect(caretLeft / dpi, caretTop / dpi, w / dpi, lineH / dpi), st.TextColor);
        }
        if (focused) DrawLengthCount(box, rect, t);
    }

    private readonly Dictionary<InputBox, (int Length, string Text, object Key)> lengthTexts = new();
    private readonly Dictionary<InputBox, object> compositionKeys = new();

    /// <summary>Where the caret of the focused box stands, in window units, as last drawn.</summary>
    public Rect CaretArea { get; private set; }

    /// <summary>Near its longest length a box says how full it is, so that a key that adds nothing is no surprise.</summary>
    private void DrawLengthCount(InputBox box, Rect rect, Xform t)
    {
        if (box.MaxLength <= 0 || box.Text.Length < box.MaxLength - 2) return;
        var full = box.Text.Length >= box.MaxLength;
        if (!lengthTexts.TryGetValue(box, out var shown) || shown.Length != box.Text.Length)
            lengthTexts[box] = shown = (box.Text.Length, full ? $"{box.MaxLength} of {box.MaxLength}: full" : $"{box.Text.Length} of {box.MaxLength}", shown.Key ?? new object());
        var block = text.Layout(shown.Key, shown.Text, false, 11 * t.S * dpi, 0);
        var colour = full ? States?.Look.Tones[Tone.Failure].Ink ?? 0xF26D6DFF : 0x8A94A8FFu;
        DrawText(block, new Rect(rect.X, rect.Y + 2 * t.S, rect.Width - 10 * t.S, 14 * t.S), new TextPlacement(TextAlign.Right, VerticalAlign.Top, 0, 0, false), colour);
    }

    private void DrawRack(CardRack rack, Xform t)
    {
        var cards = CardsOf(rack, rack.Scene, shownOnly: true);
        var places = ReferenceEquals(States?.Rack, rack) ? States!.Places : 0;
        if (cards.Count == 0 && places == 0) return;
        var r = rack.ScreenRect;
        var pad = rack.Style.Padding;
        float ix = r.X + pad, iy = r.Y + pad, iw = r.Width - 2 * pad, ih = r.Height - 2 * pad;
        float cw = 0, ch = 0;
        foreach (var c in cards)
        {
            cw = Math.Max(cw, c.Size.X);
            ch = Math.Max(ch, c.Size.Y);
        }
        if (cards.Count == 0)
        {
            // No card yet: the places take the size of the rack's templates.
            var objects = rack.Scene.Objects;
            for (var i = 0; i < objects.Count; i++)
                if (objects[i].IsTemplate && (rack.Templates.Count == 0 || rack.Templates.Contains(objects[i].Name)))
                {
                    cw = Math.Max(cw, objects[i].Size.X);
                    ch = Math.Max(ch, objects[i].Size.Y);
                }
        }
        if (cw <= 0 || ch <= 0 || iw <= 0 || ih <= 0) return;
        var cols = Math.Max(1, rack.Columns);
        var gap = rack.Gap;
        var rows = (Math.Max(cards.Count, places) + cols - 1) / cols;
        var cellW = (iw - gap * (cols - 1)) / cols;
        var k = Math.Min(1, cellW / cw);
        var needH = rows * ch * k + (rows - 1) * gap;
        if (needH > ih)
        {
            // Shrink the cards a little to fit them all; beyond that the rack scrolls.
            var fit = (ih - gap * (rows - 1)) / (rows * ch);
            if (fit >= 0.72f * k)
            {
                k = fit;
                needH = ih;
            }
        }
        var innerRect = Rects.Snap(t.Map(ix, iy, iw, ih), dpi);
        var scrolls = needH > ih + 0.5f;
        var scroll = scrolls ? ClampScroll(rack, needH - ih) : 0;
        var outer = clip;
        if (scrolls)
        {
            clip = Rects.Intersect(innerRect, outer);
            SetClip(clip);
        }
        var cellH = ch * k;
        for (var i = cards.Count; i < places; i++)
            {
                // An empty place: a faint outline the size of a card, where the next rental goes.
                var y = iy + i / cols * (cellH + gap) - scroll;
                if (y + cellH < iy || y > iy + ih) continue;
                var x = ix + i % cols * (cellW + gap) + (cellW - cw * k) / 2;
                var place = Rects.Snap(t.Map(x, y, cw * k, cellH), dpi);
                var radius = 12 * k * t.S;
                paint.FillRound(place, radius, 0xFFFFFF08);
                DrawBox(place, 0, radius, 0x2A3550FF);
            }
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var col = i % cols;
            var row = i / cols;
            var x = ix + col * (cellW + gap) + (cellW - card.Size.X * k) / 2;
            var y = iy + row * (cellH + gap) - scroll;
            if (y + cellH < iy || y > iy + ih) continue;
            var cr = card.ScreenRect;
            DrawNode(card, t.Then(cr.X, cr.Y, x, y, k), inCard: true);
        }
        if (scrolls)
        {
            clip = outer;
            SetClip(outer);
            DrawScrollBar(rack, innerRect, needH * t.S, scroll * t.S, 0xE8ECF4FF, t.S);
            if (Ringed(rack)) DrawFocusRing(Rects.Intersect(innerRect, clip), 0, t);
            // After its cards: the wheel over a card scrolls the rack, and a click still reaches the card.
            AddHit(rack, innerRect, HitKind.Scroll);
        }
    }

    private void DrawBox(Rect r, uint fill, float radius, uint border)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (fill != 0) paint.FillRound(r, radius, fill);
        if (border != 0) paint.StrokeRound(r, radius, 1f / dpi * Math.Max(1, MathF.Round(dpi * Screen.S)), border);
    }

    private void SetClip(Rect r)
    {
        clip = r;
        paint.Clip(r);
    }

    /// <summary>A laid-out text inside a box in window units.</summary>
    private void DrawText(TextBlock block, Rect box, TextPlacement placement, uint color) => paint.Text(block, box, placement, color);


    private static uint Lighten(uint rgba) => rgba == 0 ? 0 : Mix(rgba, 0xFFFFFF00, 0.1f);
    private static uint Darken(uint rgba) => rgba == 0 ? 0 : Mix(rgba, 0x00000000, 0.15f);

    private static uint Mix(uint a, uint toward, float k)
    {
        uint Channel(int shift) => (uint)Math.Round(((a >> shift) & 0xFF) * (1 - k) + ((toward >> shift) & 0xFF) * k);
        return Channel(24) << 24 | Channel(16) << 16 | Channel(8) << 8 | (a & 0xFF);
    }
}
