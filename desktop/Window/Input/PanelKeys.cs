using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// The keys that leave a panel, over the screen as last drawn: Escape presses the close button of
/// the topmost panel that can be closed, and only where no such panel is drawn is it the back key;
/// and a button that gives way to another drawn in its place (the two faces of a tick box) hands
/// that one the keyboard focus, so that Space toggles it back.
/// </summary>
public static class PanelKeys
{
    /// <summary>
    /// What Escape does: <c>Over</c> is false when no panel that <paramref name="rules"/> names is
    /// drawn (Escape is then the back key); otherwise <c>Close</c> is the topmost such panel's first
    /// reachable close button, or null when none of them can be reached now (Escape then does nothing).
    /// </summary>
    public static (bool Over, Button? Close) Escape(List<Hit> hits, IReadOnlyList<CloseRule> rules)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            if (hits[i].Kind != HitKind.Block) continue;
            var name = hits[i].Obj.Name;
            var rule = rules.FirstOrDefault(r => r.Panel == name);
            if (rule == null) continue;
            foreach (var button in rule.Buttons)
                if (KeyboardFocus.MainButton(hits, [button]) is { } close) return (true, close);
            return (true, null);
        }
        return (false, null);
    }

    /// <summary>Where a button is drawn, or null when it is not.</summary>
    public static Rect? Place(List<Hit> hits, Button button)
    {
        foreach (var h in hits)
            if (h.Kind == HitKind.Button && ReferenceEquals(h.Obj, button)) return h.Rect;
        return null;
    }

    /// <summary>The reachable button drawn exactly at <paramref name="place"/>, or null.</summary>
    public static Button? InPlace(List<Hit> hits, Rect? place)
    {
        if (place is not { } at) return null;
        foreach (var h in hits)
            if (h is { Kind: HitKind.Button, Obj: Button b } && Rects.Same(h.Rect, at) && KeyboardFocus.Reachable(hits, b)) return b;
        return null;
    }
}
