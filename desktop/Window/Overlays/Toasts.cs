using System.Numerics;
using Quillmoor.Platform.Logging;
using Quillmoor.Platform.Scene;
using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Short notices below the screen's headers (<see cref="NoticePlace"/>), each in its tone, that go
/// by themselves after a few seconds: the outcome of network work that the app only writes to its
/// debug log (an e-mail sent or not, which texts could not be loaded), and hints such as the second
/// Escape that quits. They take no input: what lies under them stays clickable. A notice that is
/// already showing is shown longer rather than twice.
/// </summary>
public sealed class Toasts
{
    private const int MostShown = 3;
    private const double Seconds = 4;
    private static readonly Style TextStyle = Style.Default with { FontSize = 13, Wrap = true, VAlign = VerticalAlign.Middle };

    private sealed class Notice(Tone tone, string text, double until)
    {
        public Tone Tone { get; } = tone;
        public string Text { get; set; } = text;
        public double Until { get; set; } = until;
        public object Key { get; } = new();
        public object IconKey { get; } = new();
        /// <summary>For a notice that names what it is about: the rule its text comes from, and the things named, by the rules' order.</summary>
        public NoticeRule? Rule { get; init; }
        public SortedList<int, string> Items { get; } = new();
    }

    private readonly WindowLook look;
    private readonly LogTail tail = new();
    private readonly List<Notice> shown = new();
    private double now;

    public Toasts(WindowLook look) => this.look = look;

    public bool Showing => shown.Count > 0;
    /// <summary>Changes whenever a notice comes or goes: the window is drawn again only then, as nothing in a notice moves.</summary>
    public int Version { get; private set; }
    /// <summary>The texts showing now, oldest first.</summary>
    public IEnumerable<string> Texts => shown.Select(n => n.Text);

    /// <summary>Takes the new log lines that the look turns into notices, and lets expired notices go.</summary>
    public void Update(DebugLog log, double time)
    {
        now = time;
        foreach (var e in tail.Fresh(log))
            for (var i = 0; i < look.Notices.Count; i++)
            {
                var rule = look.Notices[i];
                if (!rule.Log.IsMatch(e.Text)) continue;
                if (rule.Item == null) Show(rule.Tone, rule.Text, Seconds);
                else Name(i, rule);
                break;
            }
        for (var i = shown.Count - 1; i >= 0; i--)
            if (shown[i].Until <= now)
            {
                shown.RemoveAt(i);
                Version++;
            }
    }

    public void Show(Tone tone, string text, double seconds)
    {
        if (text.Length == 0) return;
        if (shown.Find(n => n.Text == text) is { } same)
        {
            same.Until = Math.Max(same.Until, now + seconds);
            return;
        }
        if (shown.Count == MostShown) shown.RemoveAt(0);
        shown.Add(new Notice(tone, text, now + seconds));
        Version++;
    }

    /// <summary>
    /// Shows a notice that names what its line is about; while one with the same text shows, the
    /// new thing joins it, so that five texts that failed make one notice naming all five.
    /// </summary>
    private void Name(int order, NoticeRule rule)
    {
        var notice = shown.Find(n => n.Rule is { } r && r.Tone == rule.Tone && r.Text == rule.Text);
        if (notice == null)
        {
            if (shown.Count == MostShown) shown.RemoveAt(0);
            notice = new Notice(rule.Tone, "", 0) { Rule = rule };
            shown.Add(notice);
        }
        notice.Until = Math.Max(notice.Until, now + Seconds);
        if (!notice.Items.TryAdd(order, rule.Item!)) return;
        notice.Text = rule.Say(notice.Items.Values.ToList());
        Version++;
    }

    /// <summary>Where the first notice begins, in the logical screen's units: below the screen's headers (see <see cref="NoticePlace"/>).</summary>
    public float Top
    {
        get => top;
        set
        {
            if (value == top) return;
            top = value;
            Version++;
        }
    }
    private float top = NoticePlace.Gap;

    private const float Width = 418, Pad = 12, Disc = 22;

    /// <summary>A notice's text laid out, its box in the window's units, and its height in the logical screen's.</summary>
    private static (TextBlock Block, Rect Box, float Height) Place(Notice n, float y, TextShaper text, Xform screen, float dpi)
    {
        var block = text.Layout(n.Key, n.Text, false, TextStyle.FontSize * screen.S * dpi, (Width - 3 * Pad - Disc) * screen.S * dpi);
        var height = Math.Max(40, block.Height / dpi / screen.S + 18);
        return (block, Rects.Snap(screen.Map(16, y, Width, height), dpi), height);
    }

    /// <summary>What a notice covers: its box with the outline, which lies a line's width outside it, and a pixel more.</summary>
    private static Rect Covered(Rect box, Xform screen) => Rects.Inset(box, -(Math.Max(1, screen.S) + 1));

    /// <summary>
    /// Draws the notices. Each is opaque where it is drawn, so that drawing it again over itself
    /// gives the same pixels: the window may draw them again after painting the screen under them.
    /// </summary>
    public void Draw(Painter paint, TextShaper text, Xform screen)
    {
        var dpi = paint.Dpi;
        var y = top;
        foreach (var n in shown)
        {
            var tone = look.Tones.TryGetValue(n.Tone, out var t) ? t : look.Tones[Tone.Info];
            var (block, box, height) = Place(n, y, text, screen, dpi);
            var radius = 12 * screen.S;
            var line = Math.Max(1, screen.S);
            paint.FillRound(Rects.Inset(box, -line), radius + line, tone.Ink);
            paint.FillRound(box, radius, tone.Fill | 0xFF);
            var centre = new Vector2(box.X + (Pad + Disc / 2) * screen.S, box.Y + box.Height / 2);
            paint.FillCircle(centre, Disc / 2 * screen.S, tone.Ink);
            var icon = text.Layout(n.IconKey, tone.Icon, true, 14 * screen.S * dpi, 0);
            var discBox = new Rect(centre.X - Disc / 2 * screen.S, centre.Y - Disc / 2 * screen.S, Disc * screen.S, Disc * screen.S);
            text.Draw(paint.Canvas, icon, Pixels(discBox, dpi), new TextPlacement(TextAlign.Center, VerticalAlign.Middle, 0, 0, false), tone.Fill | 0xFF);
            var inner = screen.Map(16 + 2 * Pad + Disc, y, Width - 3 * Pad - Disc, height);
            text.Draw(paint.Canvas, block, Pixels(inner, dpi), new TextPlacement(TextAlign.Left, VerticalAlign.Middle, 0, 0, false), tone.Ink);
            y += height + 6;
        }
    }

    /// <summary>A box in window units as device pixels, its corner on a whole pixel.</summary>
    public static Rect Pixels(Rect box, float dpi) => new(MathF.Round(box.X * dpi), MathF.Round(box.Y * dpi), box.Width * dpi, box.Height * dpi);

    /// <summary>Where the notices are drawn now, in the window's units: one rectangle around them all; empty when none show.</summary>
    public Rect Measure(TextShaper text, Xform screen, float dpi)
    {
        var y = top;
        Rect all = default;
        foreach (var n in shown)
        {
            var (_, box, height) = Place(n, y, text, screen, dpi);
            var covered = Covered(box, screen);
            all = all.Width > 0 ? Rects.Union(all, covered) : covered;
            y += height + 6;
        }
        return all;
    }
}
