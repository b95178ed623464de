using System.Numerics;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Keyboard focus over the screen as last drawn: Tab and Shift+Tab go through every button, input
/// box and scrolling text that a click could reach, in reading order (top to bottom, and left to
/// right within a row), passing over buttons that have nothing to do; Enter finds the open panel's
/// main button.
/// </summary>
public static class KeyboardFocus
{
    /// <summary>Objects whose tops lie closer than this (in window units) are read as one row.</summary>
    private const float RowSlack = 8;

    /// <summary>The reachable buttons, input boxes and scrolling texts in reading order, each once, but for those <paramref name="passOver"/> names.</summary>
    public static List<SceneObject> ReadingOrder(List<Hit> hits, Func<SceneObject, bool>? passOver = null)
    {
        var reachable = new List<Hit>();
        foreach (var h in hits)
            if (h.Kind is not HitKind.Block && passOver?.Invoke(h.Obj) != true && !reachable.Exists(r => ReferenceEquals(r.Obj, h.Obj)) && Reachable(hits, h.Obj))
                reachable.Add(h);
        reachable.Sort((a, b) => a.Rect.Y.CompareTo(b.Rect.Y));
        var ordered = new List<SceneObject>(reachable.Count);
        for (var i = 0; i < reachable.Count;)
        {
            var rowTop = reachable[i].Rect.Y;
            var j = i;
            while (j < reachable.Count && reachable[j].Rect.Y - rowTop < RowSlack) j++;
            ordered.AddRange(reachable.GetRange(i, j - i).OrderBy(h => h.Rect.X).Select(h => h.Obj));
            i = j;
        }
        return ordered;
    }

    /// <summary>The object after (or before) <paramref name="current"/> in reading order, going round; the first (or last) when there is none.</summary>
    public static SceneObject? Next(List<Hit> hits, SceneObject? current, bool back, Func<SceneObject, bool>? passOver = null)
    {
        var order = ReadingOrder(hits, passOver);
        if (order.Count == 0) return null;
        var at = current == null ? -1 : order.FindIndex(o => ReferenceEquals(o, current));
        if (at < 0) return back ? order[^1] : order[0];
        return order[(at + (back ? order.Count - 1 : 1)) % order.Count];
    }

    /// <summary>The main button that a click could reach, the topmost drawn when several could, but for those <paramref name="passOver"/> names; null when none.</summary>
    public static Button? MainButton(List<Hit> hits, IReadOnlyList<string> mainNames, Func<SceneObject, bool>? passOver = null)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
            if (hits[i] is { Kind: HitKind.Button, Obj: Button b } && mainNames.Contains(b.Name) && passOver?.Invoke(b) != true && Reachable(hits, b)) return b;
        return null;
    }

    /// <summary>
    /// Whether a click at the centre of the object's region reaches it: for a button or a box,
    /// nothing lies over it there; for a scrolling text, nothing but other scrolling texts.
    /// </summary>
    public static bool Reachable(List<Hit> hits, SceneObject o)
    {
        var acts = o is Button or InputBox;
        foreach (var h in hits)
        {
            if (!ReferenceEquals(h.Obj, o) || (acts ? h.Kind is not (HitKind.Button or HitKind.Input) : h.Kind != HitKind.Scroll)) continue;
            var centre = new Vector2(h.Rect.X + h.Rect.Width / 2, h.Rect.Y + h.Rect.Height / 2);
            var top = acts
                ? InputRouter.Top(hits, centre, x => x.Kind is HitKind.Button or HitKind.Input)
                : InputRouter.Top(hits, centre, x => x.Kind == HitKind.Scroll && ReferenceEquals(x.Obj, o));
            return top is { } t && ReferenceEquals(t.Obj, o);
        }
        return false;
    }
}
