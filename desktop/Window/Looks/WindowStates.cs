using System.Globalization;
using Quillmoor.Platform.Logging;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// What the window shows of the app's state beyond the scene itself, worked out once a frame from
/// the <see cref="WindowLook"/>: which buttons are selected (the open panel's tab, the shown rules
/// page) or have nothing to do (rent buttons with every place taken), the tone of a message and of
/// the box it is about, a message left over from before its panel was opened again, objects shown
/// only in some states, and the time left on a receipt. It reads the scene and never changes it.
/// </summary>
public sealed class WindowStates
{
    private readonly WindowLook look;
    private readonly HashSet<SceneObject> selected = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> disabled = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> hidden = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Tone> tones = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MessageRule, (bool PanelWasShown, string? Stale)> messages = new();
    private SceneGraph? scene;
    private Dictionary<string, SceneObject> byName = new(StringComparer.Ordinal);
    private readonly LogTail tail = new();
    private string countdownValue = "";
    private string countdownText = "";
    private string countdownShown = "";
    private Label? countdownLabel;
    private long countedAt = -1;

    public WindowStates(WindowLook look) => this.look = look;

    public WindowLook Look => look;
    public int Cards { get; private set; }
    public bool RackFull { get; private set; }
    /// <summary>The rack that has places, and their number.</summary>
    public CardRack? Rack { get; private set; }
    public int Places => look.Rack?.Places ?? 0;
    /// <summary>A number that changes whenever anything that the window adds to the scene changed since the last frame.</summary>
    public long Version { get; private set; }

    // The last frame's states, to tell whether this frame's differ.
    private readonly HashSet<SceneObject> lastSelected = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> lastDisabled = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> lastHidden = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Tone> lastTones = new(ReferenceEqualityComparer.Instance);
    private (int Cards, bool RackFull, CardRack? Rack, string Countdown) lastRest;

    public bool IsSelected(SceneObject o) => selected.Contains(o);
    public bool IsDisabled(SceneObject o) => disabled.Contains(o);
    /// <summary>Objects the window leaves undrawn this frame, with what they hold.</summary>
    public bool IsHidden(SceneObject o) => hidden.Contains(o);
    public Tone ToneOf(SceneObject o) => tones.GetValueOrDefault(o);

    /// <summary>The text to draw instead of the label's own, or null.</summary>
    public string? TextOf(Label l) => ReferenceEquals(l, countdownLabel) && countdownText.Length > 0 ? countdownText : null;

    /// <summary>A number that changes whenever what the window adds to the object changes.</summary>
    public int StateOf(SceneObject o) => HashCode.Combine(selected.Contains(o), disabled.Contains(o), tones.GetValueOrDefault(o),
        ReferenceEquals(o, countdownLabel) ? countdownText : null);

    /// <summary>Works out this frame's states, after the app's frame ran on <paramref name="input"/>.</summary>
    public void Update(SceneGraph current, DebugLog log, FrameInput input)
    {
        if (!ReferenceEquals(scene, current)) Bind(current);
        selected.Clear();
        disabled.Clear();
        hidden.Clear();
        tones.Clear();

        // Cards come and go only with objects that come and go.
        if (current.StructureVersion != countedAt)
        {
            countedAt = current.StructureVersion;
            Cards = 0;
            if (Rack != null)
            {
                var objects = current.Objects;
                for (var i = 0; i < objects.Count; i++)
                    if (objects[i] is { Source: { } t, Destroyed: false } && (Rack.Templates.Count == 0 || Rack.Templates.Contains(t.Name))) Cards++;
            }
        }
        RackFull = look.Rack != null && Rack != null && Cards >= look.Rack.Places;
        if (RackFull)
            foreach (var b in look.Rack!.Buttons)
                if (Find(b) is { } button) disabled.Add(button);

        foreach (var (name, when) in look.OnlyWhen)
        {
            var show = when switch { "rackFull" => RackFull, "cards" => Cards > 0, "noCards" => Cards == 0, _ => true };
            if (!show && Find(name) is { } o) hidden.Add(o);
        }

        foreach (var group in look.Selection)
            foreach (var rule in group)
                if (Find(rule.When) is { ShownInHierarchy: true } && Find(rule.Button) is { } b)
                {
                    selected.Add(b);
                    break;
                }

        foreach (var rule in look.Messages) UpdateMessage(rule, input);
        UpdateCountdown(log);
        CountChange();
    }

    private void CountChange()
    {
        var rest = (Cards, RackFull, Rack, countdownText);
        if (rest.Cards == lastRest.Cards && rest.RackFull == lastRest.RackFull && ReferenceEquals(rest.Rack, lastRest.Rack)
            && ReferenceEquals(rest.countdownText, lastRest.Countdown) && selected.SetEquals(lastSelected)
            && disabled.SetEquals(lastDisabled) && hidden.SetEquals(lastHidden) && SameTones())
            return;
        Version++;
        lastRest = rest;
        Keep(selected, lastSelected);
        Keep(disabled, lastDisabled);
        Keep(hidden, lastHidden);
        lastTones.Clear();
        foreach (var (o, t) in tones) lastTones[o] = t;
    }

    private bool SameTones()
    {
        if (tones.Count != lastTones.Count) return false;
        foreach (var (o, t) in tones)
            if (!lastTones.TryGetValue(o, out var was) || was != t) return false;
        return true;
    }

    private static void Keep(HashSet<SceneObject> now, HashSet<SceneObject> last)
    {
        last.Clear();
        foreach (var o in now) last.Add(o);
    }

    private void UpdateMessage(MessageRule rule, FrameInput input)
    {
        if (Find(rule.Label) is not Label label) return;
        var (wasShown, stale) = messages.GetValueOrDefault(rule);
        var panelShown = rule.Panel == null || Find(rule.Panel) is { ShownInHierarchy: true };
        // Opening the panel again puts what it said before out of date, until its button is pressed anew.
        if (panelShown && !wasShown && label.Text.Length > 0) stale = label.Text;
        if (rule.ClearedBy != null && Find(rule.ClearedBy) is Button by && input.Presses.Contains(by)) stale = null;
        if (stale != null && label.Text != stale) stale = null;
        messages[rule] = (panelShown, stale);
        if (stale != null)
        {
            hidden.Add(label);
            return;
        }
        if (label.Text.Length == 0) return;
        var tone = rule.Failure.IsMatch(label.Text) ? Tone.Failure : Tone.Success;
        tones[label] = tone;
        if (tone == Tone.Failure && rule.Box != null && Find(rule.Box) is { } box) tones[box] = Tone.Failure;
    }

    private void UpdateCountdown(DebugLog log)
    {
        var rule = look.Countdown;
        if (rule == null || countdownLabel == null) return;
        foreach (var e in tail.Fresh(log))
            if (e.Text.StartsWith(rule.LogPrefix, StringComparison.Ordinal)) countdownValue = e.Text[rule.LogPrefix.Length..];
        var panelShown = Find(rule.Panel) is { ShownInHierarchy: true };
        if (!panelShown) countdownValue = "";
        // Formatted only when the value changes: the frame makes no string of its own.
        if (countdownValue != countdownShown)
        {
            countdownShown = countdownValue;
            countdownText = countdownValue.Length > 0 ? string.Format(CultureInfo.InvariantCulture, rule.Text, countdownValue) : "";
        }
    }

    /// <summary>The first object of a name that is no template, as the layout made it.</summary>
    public SceneObject? Find(string name) => byName.GetValueOrDefault(name);

    private void Bind(SceneGraph current)
    {
        scene = current;
        countedAt = -1;
        byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var o in current.Objects)
            if (!o.IsTemplate && o.Source == null) byName.TryAdd(o.Name, o);
        Rack = look.Rack != null ? Find(look.Rack.Name) as CardRack : null;
        countdownLabel = look.Countdown != null ? Find(look.Countdown.Label) as Label : null;
        messages.Clear();
    }
}
