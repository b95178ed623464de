using System.Runtime.InteropServices;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

// What the layout pass keeps from one pass to the next, so that a frame walks only what changed.
//
// Every object has a memo: how it looked when last drawn (to find what changed), what it drew
// directly (its children, a rack's cards: to find what is no longer drawn) and what its subtree
// gave when last walked (painting steps, hit regions, scroll bars, opaque boxes).
// A subtree is given again from its memo, without walking it, when the scene says that nothing in
// it changed since (SceneObject.SubtreeVersion), it is placed the same way under the same clip,
// and nothing outside the scene that drawing reads changed either: the pointer, focus, caret and
// scroll offsets (UiState), the window's own states (WindowStates.Version), the window's size and
// density, the shaper's cache (a block let go is laid out again) and, for a subtree holding a card
// rack, the cards (which are not its children). Any of those outside inputs changed: every memo is
// out of date (a new epoch) and the whole scene is walked, as it is now and then anyway, so that the
// texts in use stay fresh in the shaper's cache. A subtree with an input box is always walked: the
// box's caret, its scroll and its geometry for the pointer are made while it is drawn. When
// nothing at all changed, the pass keeps its last steps and hit regions and does nothing else.
public sealed partial class LayoutPass
{
    /// <summary>Passes between two walks of the whole scene (the shaper keeps an unused layout for <see cref="TextShaper.KeepFrames"/> frames).</summary>
    public const int WholeWalkEvery = 256;

    private sealed class Memo
    {
        public Look Look;
        public bool HasLook;
        /// <summary>Whether what it drew last painted nothing outside its place.</summary>
        public bool Tight;
        /// <summary>The pass that drew the object last.</summary>
        public long DrawnIn;
        /// <summary>The pass that found it gone last.</summary>
        public long GoneIn;
        /// <summary>The memos of what its last walk drew directly: children, cards.</summary>
        public readonly List<Memo> Parts = new();
        // What the subtree gave when it was last walked, and under what.
        public long Epoch = -1;
        public long Version;
        public long CardsVersion;
        public Xform T;
        public Rect Clip;
        public bool InCard;
        public bool Reusable;
        public bool HasRack;
        public int Orders;
        public readonly List<PaintOp> Ops = new();
        // Where its steps stand in the list of the pass that last gave them: the next pass takes
        // them again there without copying while the list has come to the same place.
        public long OpsPass = -1;
        public int OpsAt;
        public int HitsAt;
        public readonly List<Hit> Hits = new();
        public readonly List<ScrollThumb> Thumbs = new();
        public readonly List<(Rect Rect, int Order)> Opaque = new();
    }

    private readonly record struct Mark(int Ops, int Hits, int Thumbs, int Opaque, int Order, int Walls, int Racks, Rect Clip);

    private readonly Dictionary<SceneObject, Memo> memos = new(ReferenceEqualityComparer.Instance);
    // What the walk draws directly at the depth it is at: a list a depth, kept from pass to pass so
    // that a pass allocates nothing; and what the top level drew in the last pass.
    private readonly List<List<Memo>> levels = new() { new() };
    private int depth;
    private List<Memo> parts = new(0);
    private readonly List<Memo> topParts = new();
    private readonly List<SceneObject> cardRoots = new();
    private readonly List<SceneObject> roots = new();
    private long passNumber;
    private long epoch;
    private long runs;
    private long wholeWalkAt;
    // Input boxes and card racks walked (or given again) so far in this pass.
    private int walls;
    private int racks;
    private long cardsVersion;
    // What the last pass was made from, beyond the scene's objects.
    private SceneGraph? lastScene;
    private long lastSceneVersion = -1;
    private long lastStructure = -1;
    private (float W, float H, float Dpi) lastWindow;
    private WindowStates? lastStates;
    private long lastStatesVersion = -1;
    private int lastEvictions = -1;
    private readonly UiSeen lastUi = new();

    /// <summary>Passes that walked the whole scene; for tests.</summary>
    public long WholeWalks { get; private set; }
    /// <summary>Passes that found nothing changed and kept everything as it was; for tests.</summary>
    public long SkippedPasses { get; private set; }

    /// <summary>
    /// Decides what this pass must do: true when nothing at all changed since the last one (and it
    /// can keep everything); otherwise false, with a new epoch when every memo is out of date.
    /// </summary>
    private bool Unchanged(SceneGraph scene, float windowW, float windowH, float dpiScale)
    {
        runs++;
        var outside = ReferenceEquals(scene, lastScene) && lastWindow == (windowW, windowH, dpiScale)
            && ReferenceEquals(States, lastStates) && (States?.Version ?? 0) == lastStatesVersion
            && text.Evictions == lastEvictions && lastUi.Same(ui) && runs - wholeWalkAt < WholeWalkEvery;
        if (outside && scene.Version == lastSceneVersion)
        {
            SkippedPasses++;
            return true;
        }
        if (!outside)
        {
            epoch++;
            wholeWalkAt = runs;
            WholeWalks++;
        }
        return false;
    }

    /// <summary>After a pass: remembers what it was made from.</summary>
    private void Seen(SceneGraph scene, float windowW, float windowH, float dpiScale)
    {
        lastScene = scene;
        lastSceneVersion = scene.Version;
        lastWindow = (windowW, windowH, dpiScale);
        lastStates = States;
        lastStatesVersion = States?.Version ?? 0;
        lastEvictions = text.Evictions;
        lastUi.Take(ui);
    }

    /// <summary>The cards that racks draw, found again when objects came or went; and a number that changes when any of them does.</summary>
    private void FindCards(SceneGraph scene, bool always)
    {
        if (always || scene.StructureVersion != lastStructure)
        {
            lastStructure = scene.StructureVersion;
            claimed.Clear();
            cardRoots.Clear();
            roots.Clear();
            var objects = scene.Objects;
            for (var i = 0; i < objects.Count; i++)
                if (objects[i] is CardRack rack)
                    foreach (var c in CardsOf(rack, scene, shownOnly: false))
                        if (claimed.Add(c)) cardRoots.Add(c);
            // A card that a rack draws is no root of its own.
            for (var i = 0; i < objects.Count; i++)
                if (objects[i].Parent == null && !claimed.Contains(objects[i])) roots.Add(objects[i]);
        }
        cardsVersion = scene.StructureVersion;
        foreach (var c in cardRoots) cardsVersion = Math.Max(cardsVersion, c.SubtreeVersion);
    }

    private Memo MemoOf(SceneObject o)
    {
        if (!memos.TryGetValue(o, out var m)) memos[o] = m = new Memo();
        return m;
    }

    /// <summary>The top-level objects, in drawing order, as last found.</summary>
    private List<SceneObject> Roots => roots;

    /// <summary>
    /// Counts an object as drawn in this pass by what the walk is at, and gives its subtree again
    /// from its memo when nothing it was made from changed; true when it did.
    /// </summary>
    private bool Reuse(Memo m, SceneObject o, Xform t, bool inCard)
    {
        m.DrawnIn = passNumber;
        parts.Add(m);
        if (m.Epoch != epoch || !m.Reusable || m.Version != o.SubtreeVersion || m.InCard != inCard || m.T != t || m.Clip != clip
            || (m.HasRack && m.CardsVersion != cardsVersion))
            return false;
        var opsAt = paint.Count;
        if (m.OpsPass != passNumber - 1 || !paint.KeepInPlace(m.OpsAt, m.Ops.Count)) paint.Append(m.Ops);
        var hitsAt = hitCount;
        if (m.OpsPass != passNumber - 1 || m.HitsAt != hitsAt || hitsAt + m.Hits.Count > keptHits)
            foreach (var h in CollectionsMarshal.AsSpan(m.Hits)) PutHit(h);
        else hitCount += m.Hits.Count;
        (m.OpsPass, m.OpsAt, m.HitsAt) = (passNumber, opsAt, hitsAt);
        Thumbs.AddRange(m.Thumbs);
        foreach (var (r, at) in CollectionsMarshal.AsSpan(m.Opaque)) opaque.Add((r, order + at));
        order += m.Orders;
        if (m.HasRack) racks++;
        return true;
    }

    /// <summary>Where an object's walk starts in this pass's lists.</summary>
    private Mark Begin(SceneObject o)
    {
        var mark = new Mark(paint.Count, hitCount, Thumbs.Count, opaque.Count, order, walls, racks, clip);
        if (++depth == levels.Count) levels.Add(new List<Memo>());
        parts = levels[depth];
        parts.Clear();
        if (o is InputBox) walls++;
        if (o is CardRack) racks++;
        return mark;
    }

    /// <summary>Keeps what an object's walk gave, for the passes after.</summary>
    private void Keep(Memo m, SceneObject o, Xform t, bool inCard, Mark from)
    {
        // What it drew before and not now is gone.
        MarkGone(m.Parts, parts);
        parts = levels[--depth];
        if (o.Parent == null && !inCard)
        {
            // A top-level object is not part of a larger subtree that could be given again, and
            // keeping it would copy the whole screen in every pass that walks it.
            m.Epoch = -1;
            return;
        }
        m.Epoch = epoch;
        m.Version = o.SubtreeVersion;
        m.T = t;
        m.Clip = from.Clip;
        m.InCard = inCard;
        m.Reusable = walls == from.Walls;
        m.HasRack = racks != from.Racks;
        m.CardsVersion = cardsVersion;
        m.Orders = order - from.Order;
        m.Ops.Clear();
        m.Ops.AddRange(paint.From(from.Ops));
        (m.OpsPass, m.OpsAt, m.HitsAt) = (passNumber, from.Ops, from.Hits);
        m.Hits.Clear();
        m.Hits.AddRange(CollectionsMarshal.AsSpan(Hits)[from.Hits..hitCount]);
        m.Thumbs.Clear();
        m.Thumbs.AddRange(CollectionsMarshal.AsSpan(Thumbs)[from.Thumbs..]);
        m.Opaque.Clear();
        for (var i = from.Opaque; i < opaque.Count; i++) m.Opaque.Add((opaque[i].Rect, opaque[i].Order - from.Order));
    }

    // The hit regions are made again as the steps are (DisplayList.Rewind): those of the last pass
    // stand at and past hitCount until written over, and an unchanged part's are taken again there.
    private int hitCount;
    private int keptHits;

    private void RewindHits() => (keptHits, hitCount) = (Hits.Count, 0);

    private void PutHit(in Hit h)
    {
        if (hitCount < Hits.Count) Hits[hitCount] = h;
        else Hits.Add(h);
        hitCount++;
    }

    private void FinishHits() => CollectionsMarshal.SetCount(Hits, hitCount);

    /// <summary>
    /// Marks the places of what was drawn before (<paramref name="old"/>, with what each of them
    /// drew) and is not drawn in this pass; then <paramref name="old"/> holds what is drawn now.
    /// </summary>
    private void MarkGone(List<Memo> old, List<Memo> now)
    {
        foreach (var m in CollectionsMarshal.AsSpan(old))
            if (m.DrawnIn != passNumber) Gone(m);
        old.Clear();
        old.AddRange(now);
    }

    private void Gone(Memo m)
    {
        if (m.DrawnIn == passNumber || m.GoneIn == passNumber) return;
        m.GoneIn = passNumber;
        if (m.HasLook) MarkDirty(m.Look.Shown);
        m.HasLook = false;
        foreach (var p in CollectionsMarshal.AsSpan(m.Parts)) Gone(p);
    }

    /// <summary>The top-level walk: what it draws directly, and what it drew before and not now.</summary>
    private void BeginTop()
    {
        depth = 0;
        parts = levels[0];
        parts.Clear();
    }

    private void EndTop() => MarkGone(topParts, parts);

    /// <summary>Lets go of the memos of objects that are gone.</summary>
    private void SweepMemos(SceneGraph scene)
    {
        gone.Clear();
        foreach (var o in memos.Keys)
            if (Gone(o, scene)) gone.Add(o);
        foreach (var o in gone) memos.Remove(o);
        gone.Clear();
    }

    /// <summary>The interaction state that drawing shows, as it was after the last pass.</summary>
    private sealed class UiSeen
    {
        private Button? hovered, focusedButton, pressed;
        private InputBox? focused;
        private TextEditor? editor;
        private int caret, selectionStart, selectionEnd, compositionCaret;
        private bool caretOn, scrollRing;
        private SceneObject? focusedScroll;
        private string composition = "";
        private readonly Dictionary<SceneObject, float> scroll = new(ReferenceEqualityComparer.Instance);

        public bool Same(UiState ui)
        {
            if (!ReferenceEquals(hovered, ui.Hovered) || !ReferenceEquals(focusedButton, ui.FocusedButton) || !ReferenceEquals(pressed, ui.Pressed)
                || !ReferenceEquals(focused, ui.Focused) || !ReferenceEquals(editor, ui.Editor) || caretOn != ui.CaretOn
                || compositionCaret != ui.CompositionCaret || !string.Equals(composition, ui.Composition, StringComparison.Ordinal)
                || !ReferenceEquals(focusedScroll, ui.FocusedScroll) || scrollRing != ui.ScrollRing)
                return false;
            if (editor != null && (caret != editor.Caret || selectionStart != editor.SelectionStart || selectionEnd != editor.SelectionEnd))
                return false;
            if (scroll.Count != ui.Scroll.Count) return false;
            foreach (var (o, v) in ui.Scroll)
                if (!scroll.TryGetValue(o, out var was) || !was.Equals(v)) return false;
            return true;
        }

        public void Take(UiState ui)
        {
            (hovered, focusedButton, pressed, focused, editor) = (ui.Hovered, ui.FocusedButton, ui.Pressed, ui.Focused, ui.Editor);
            (caretOn, composition, compositionCaret) = (ui.CaretOn, ui.Composition, ui.CompositionCaret);
            (focusedScroll, scrollRing) = (ui.FocusedScroll, ui.ScrollRing);
            (caret, selectionStart, selectionEnd) = editor != null ? (editor.Caret, editor.SelectionStart, editor.SelectionEnd) : (0, 0, 0);
            if (Same(ui)) return;
            scroll.Clear();
            foreach (var (o, v) in ui.Scroll) scroll[o] = v;
        }
    }
}
