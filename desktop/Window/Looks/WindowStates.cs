using System.Globalization;
using Quillmoor.Platform.Logging;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// What the window shows of the app's state beyond the scene itself, worked out once a frame from
/// the <see cref="WindowLook"/>: which buttons are selected (the open panel's tab, the shown rules
/// page) or have nothing to do (rent buttons with every place taken), the tone of a message and of
/// the box it is about, a message left over from before its panel was opened again, what was wrong
/// with a refused amount, objects shown only in some states, the time left on a receipt, and a
/// receipt card kept on the screen after the app hid it while it is looked at. It reads the scene
/// and never changes it.
/// </summary>
public sealed class WindowStates
{
    private readonly WindowLook look;
    private readonly HashSet<SceneObject> selected = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> disabled = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> hidden = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Tone> tones = new(ReferenceEqualityComparer.Instance);
    // By the rules' own instances (those of the look): a rule's record equality would hash and compare its strings in every frame.
    private readonly Dictionary<MessageRule, (bool PanelWasShown, string? Stale)> messages = new(ReferenceEqualityComparer.Instance);
    // The tone a message's text was last found to have, kept while the text stays the same.
    private readonly Dictionary<MessageRule, (string Text, Tone Tone)> toneOfText = new(ReferenceEqualityComparer.Instance);
    // The amount as it was when its message's button was last pressed or the message last changed, while the refusal shows.
    private readonly Dictionary<AmountRule, (string Message, string Amount)> refusedAmounts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, string> explanations = new(ReferenceEqualityComparer.Instance);
    private SceneGraph? scene;
    private Dictionary<string, SceneObject> byName = new(StringComparer.Ordinal);
    private readonly LogTail tail = new();
    private string countdownValue = "";
    private string countdownText = "";
    private string? countdownShown = "";
    private int receiptCountdownKey = int.MinValue;
    private Label? countdownLabel;
    private SceneObject? receiptCard;
    private Button? receiptClose;
    private readonly List<Label> receiptLabels = new();
    private string?[] receiptTexts = [];
    private bool receiptWasShown;
    private double receiptUntil = double.NegativeInfinity;
    private bool receiptDismissed;
    private bool receiptEngaged;
    private bool receiptWasDrawn;
    private bool receiptHeld;
    private long countedAt = -1;

    public WindowStates(WindowLook look) => this.look = look;

    /// <summary>Works the states out in every update, even one whose inputs are those of the last; for tests that compare.</summary>
    public bool EveryFrame { get; init; }
    /// <summary>Updates that found their inputs those of the last and did nothing; for tests.</summary>
    public long SkippedUpdates { get; private set; }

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
    private readonly Dictionary<SceneObject, string> lastExplanations = new(ReferenceEqualityComparer.Instance);
    private (int Cards, bool RackFull, CardRack? Rack, string Countdown, bool Held) lastRest;

    public bool IsSelected(SceneObject o) => selected.Contains(o);
    public bool IsDisabled(SceneObject o) => disabled.Contains(o);
    /// <summary>Objects the window leaves undrawn this frame, with what they hold.</summary>
    public bool IsHidden(SceneObject o) => hidden.Contains(o);

    /// <summary>The window's clock, in seconds: the same clock on every frame.</summary>
    public double Now { get; set; }
    /// <summary>Whether the pointer rests on an object, or the keyboard focus is inside it; none tells nothing.</summary>
    public Func<SceneObject, bool>? Engaged { get; set; }
    /// <summary>A receipt card that the app hid and the window still shows.</summary>
    public bool IsHeld(SceneObject o) => receiptHeld && ReferenceEquals(o, receiptCard);

    /// <summary>Whether an object is drawn: shown with every parent, a held card standing for a shown one.</summary>
    public bool IsDrawn(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (!p.Shown && !IsHeld(p)) return false;
        return true;
    }
    public Tone ToneOf(SceneObject o) => tones.GetValueOrDefault(o);

    /// <summary>The text to draw instead of the label's own, or null.</summary>
    public string? TextOf(Label l) => ReferenceEquals(l, countdownLabel) && countdownText.Length > 0 ? countdownText : explanations.GetValueOrDefault(l);

    /// <summary>A number that changes whenever what the window adds to the object changes.</summary>
    public int StateOf(SceneObject o) => HashCode.Combine(selected.Contains(o), disabled.Contains(o), tones.GetValueOrDefault(o),
        ReferenceEquals(o, countdownLabel) ? countdownText : explanations.GetValueOrDefault(o));

    /// <summary>Works out this frame's states, after the app's frame ran on <paramref name="input"/>.</summary>
    public void Update(SceneGraph current, DebugLog log, FrameInput input)
    {
        if (!ReferenceEquals(scene, current)) Bind(current);
        if (!EveryFrame && Unchanged(current, log, input))
        {
            SkippedUpdates++;
            return;
        }
        watching = true;
        watched.Clear();
        selected.Clear();
        disabled.Clear();
        hidden.Clear();
        tones.Clear();
        explanations.Clear();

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
        foreach (var rule in look.AmountProblems) UpdateAmount(rule, input);
        UpdateReceipt(input);
        UpdateCountdown(log);
        CountChange();
        watching = false;
        // What the card and its labels say is read without a look-up.
        if (receiptCard != null) Watch(receiptCard);
        foreach (var l in receiptLabels) Watch(l);
        if (countdownLabel != null) Watch(countdownLabel);
        watchedAt = (current.StructureVersion, Newest(), input.Presses.Count > 0);
    }

    // The objects the last full update read, with those above them (whether an object shows
    // depends on its parents), and what else it was made from. An update whose inputs are all the
    // same as the last one's would work out the same states again, so it does nothing: the scene's
    // structure and these objects unchanged, no press in this frame or the last, no new log line
    // for the countdown, and no receipt card on the screen or held (its time runs on the clock).
    private readonly HashSet<SceneObject> watched = new(ReferenceEqualityComparer.Instance);
    private bool watching;
    private (long Structure, long Newest, bool Pressed) watchedAt = (-1, -1, true);

    private void Watch(SceneObject o)
    {
        for (var p = o; p != null && watched.Add(p); p = p.Parent) { }
    }

    private long Newest()
    {
        long newest = 0;
        foreach (var o in watched) newest = Math.Max(newest, o.OwnVersion);
        return newest;
    }

    private bool Unchanged(SceneGraph current, DebugLog log, FrameInput input) =>
        !watchedAt.Pressed && input.Presses.Count == 0 && !receiptWasDrawn && current.StructureVersion == watchedAt.Structure
        && !(look.Countdown != null && countdownLabel != null && tail.HasFresh(log)) && Newest() == watchedAt.Newest;

    private void CountChange()
    {
        var rest = (Cards, RackFull, Rack, countdownText, receiptHeld);
        if (rest.Cards == lastRest.Cards && rest.RackFull == lastRest.RackFull && ReferenceEquals(rest.Rack, lastRest.Rack)
            && ReferenceEquals(rest.countdownText, lastRest.Countdown) && rest.receiptHeld == lastRest.Held && selected.SetEquals(lastSelected)
            && disabled.SetEquals(lastDisabled) && hidden.SetEquals(lastHidden) && SameTones() && SameExplanations())
            return;
        Version++;
        lastRest = rest;
        Keep(selected, lastSelected);
        Keep(disabled, lastDisabled);
        Keep(hidden, lastHidden);
        lastTones.Clear();
        foreach (var (o, t) in tones) lastTones[o] = t;
        lastExplanations.Clear();
        foreach (var (o, t) in explanations) lastExplanations[o] = t;
    }

    private bool SameExplanations()
    {
        if (explanations.Count != lastExplanations.Count) return false;
        foreach (var (o, t) in explanations)
            if (!lastExplanations.TryGetValue(o, out var was) || was != t) return false;
        return true;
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

    private void UpdateReceipt(FrameInput input)
    {
        var rule = look.Receipt;
        if (rule == null || receiptCard == null) return;
        var shown = receiptCard.ShownInHierarchy;
        var changed = shown && !receiptWasShown;
        for (var i = 0; i < receiptLabels.Count; i++)
            if (!ReferenceEquals(receiptLabels[i].Text, receiptTexts[i]) && receiptLabels[i].Text != receiptTexts[i])
            {
                receiptTexts[i] = receiptLabels[i].Text;
                changed |= shown;
            }
        receiptWasShown = shown;
        if (changed)
        {
            receiptUntil = Now + rule.Least;
            receiptDismissed = false;
        }
        if (receiptClose != null && input.Presses.Contains(receiptClose)) receiptDismissed = true;
        var parentShown = receiptCard.Parent?.ShownInHierarchy ?? true;
        // Looked at while it is on the screen: shown by the app, or held in the frame before.
        receiptEngaged = !receiptDismissed && (shown || receiptWasDrawn) && Engaged?.Invoke(receiptCard) == true;
        receiptHeld = !shown && !receiptDismissed && parentShown && (Now < receiptUntil || receiptEngaged);
        receiptWasDrawn = shown || receiptHeld;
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
        if (!toneOfText.TryGetValue(rule, out var known) || !string.Equals(known.Text, label.Text, StringComparison.Ordinal))
            toneOfText[rule] = known = (label.Text, rule.Failure.IsMatch(label.Text) ? Tone.Failure : Tone.Success);
        var tone = known.Tone;
        tones[label] = tone;
        if (tone == Tone.Failure && rule.Box != null && Find(rule.Box) is { } box) tones[box] = Tone.Failure;
    }

    private void UpdateAmount(AmountRule rule, FrameInput input)
    {
        if (Find(rule.Box) is not InputBox box || Find(rule.Message) is not Label message || Find(rule.Label) is not Label line) return;
        if (tones.GetValueOrDefault(message) != Tone.Failure || hidden.Contains(message))
        {
            refusedAmounts.Remove(rule);
            return;
        }
        // A refusal that is new, or written again by a press of its button, is about the amount the box holds now.
        var pressed = false;
        foreach (var m in look.Messages)
            if (m.Label == rule.Message && m.ClearedBy != null && Find(m.ClearedBy) is Button by && input.Presses.Contains(by)) pressed = true;
        if (pressed || !refusedAmounts.TryGetValue(rule, out var refused) || !ReferenceEquals(refused.Message, message.Text))
            refusedAmounts[rule] = refused = (message.Text, box.Text);
        if (rule.TextOf(AmountRule.ProblemOf(refused.Amount)) is { } text) explanations[line] = text;
    }

    private void UpdateCountdown(DebugLog log)
    {
        var rule = look.Countdown;
        if (rule == null || countdownLabel == null) return;
        foreach (var e in tail.Fresh(log))
            if (e.Text.StartsWith(rule.LogPrefix, StringComparison.Ordinal)) countdownValue = e.Text[rule.LogPrefix.Length..];
        var panel = Find(rule.Panel);
        var panelShown = panel is { ShownInHierarchy: true };
        if (!panelShown) countdownValue = "";
        if (look.Receipt != null && ReferenceEquals(panel, receiptCard) && !receiptDismissed && (panelShown || receiptHeld))
        {
            // The window's own time for the card, which may be longer than the app's countdown.
            var left = (int)Math.Ceiling(receiptUntil - Now);
            if (panelShown && int.TryParse(countdownValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var app)) left = Math.Max(left, app);
            var key = receiptEngaged ? -1 : Math.Max(0, left);
            if (key != receiptCountdownKey || countdownShown != null)
            {
                receiptCountdownKey = key;
                countdownText = key < 0 ? look.Receipt.HeldText : key > 0 ? string.Format(CultureInfo.InvariantCulture, rule.Text, key) : "";
            }
            countdownShown = null;
            return;
        }
        // Formatted only when the value changes: the frame makes no string of its own.
        if (countdownValue != countdownShown)
        {
            countdownShown = countdownValue;
            countdownText = countdownValue.Length > 0 ? string.Format(CultureInfo.InvariantCulture, rule.Text, countdownValue) : "";
        }
    }

    /// <summary>The card's labels whose texts make a receipt: all but the countdown, which the window writes.</summary>
    private void CollectLabels(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            if (c is Label l && c is not Button && !ReferenceEquals(c, countdownLabel)) receiptLabels.Add(l);
            CollectLabels(c);
        }
    }

    /// <summary>The first object of a name that is no template, as the layout made it.</summary>
    public SceneObject? Find(string name)
    {
        var o = byName.GetValueOrDefault(name);
        if (watching && o != null) Watch(o);
        return o;
    }

    private void Bind(SceneGraph current)
    {
        scene = current;
        countedAt = -1;
        watchedAt = (-1, -1, true);
        byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var o in current.Objects)
            if (!o.IsTemplate && o.Source == null) byName.TryAdd(o.Name, o);
        Rack = look.Rack != null ? Find(look.Rack.Name) as CardRack : null;
        countdownLabel = look.Countdown != null ? Find(look.Countdown.Label) as Label : null;
        receiptCard = look.Receipt != null ? Find(look.Receipt.Panel) : null;
        receiptClose = look.Receipt != null ? Find(look.Receipt.Close) as Button : null;
        receiptLabels.Clear();
        if (receiptCard != null) CollectLabels(receiptCard);
        receiptTexts = receiptLabels.Select(l => (string?)l.Text).ToArray();
        receiptWasShown = receiptCard?.ShownInHierarchy ?? false;
        receiptHeld = false;
        messages.Clear();
        refusedAmounts.Clear();
    }
}
