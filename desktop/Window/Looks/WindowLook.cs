using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// What the window adds to the screen layout: the palette's tones for feedback, which buttons show
/// as selected, which is the main button of a panel, when a message is out of date, the card rack's
/// places, objects shown only in some states, the receipt countdown and the log lines that become
/// notices. Read from the "window" section of the layout files (the runtime itself ignores it), so
/// that the layout stays the one place that names the screen's objects.
/// </summary>
public sealed class WindowLook
{
    public static readonly WindowLook Empty = new();

    public Dictionary<Tone, ToneLook> Tones { get; } = new()
    {
        [Tone.Success] = new(0x5AD08AFF, 0x14291FFF, "✓"),
        [Tone.Failure] = new(0xF26D6DFF, 0x33191EFF, "!"),
        [Tone.Info] = new(0x7CB3FFFF, 0x172440FF, "i"),
    };
    public uint Focus { get; private set; } = 0x7CB3FFFF;
    public uint Selected { get; private set; } = 0xF5B942FF;
    public uint Disabled { get; private set; } = 0x566079FF;
    public uint Background { get; private set; } = 0x0E1320FF;
    public List<MessageRule> Messages { get; } = new();
    /// <summary>Lines that say what was wrong with a refused amount.</summary>
    public List<AmountRule> AmountProblems { get; } = new();
    public List<List<SelectionRule>> Selection { get; } = new();
    /// <summary>Buttons that Enter presses, the topmost reachable one of them.</summary>
    public List<string> Main { get; } = new();
    public RackRule? Rack { get; private set; }
    /// <summary>Objects drawn only in a state: "rackFull", "cards" or "noCards".</summary>
    public Dictionary<string, string> OnlyWhen { get; } = new(StringComparer.Ordinal);
    public CountdownRule? Countdown { get; private set; }
    /// <summary>The receipt card that stays while it is looked at, and its close button.</summary>
    public ReceiptRule? Receipt { get; private set; }
    public List<NoticeRule> Notices { get; } = new();
    /// <summary>The screen's headers and tabs: notices are placed below those of them that show, never over them.</summary>
    public List<string> NoticesBelow { get; } = new();
    /// <summary>What a first press of Escape says, unless the object named by <see cref="EscapeHintUnless"/> shows after it.</summary>
    public string EscapeHint { get; private set; } = "";
    public string? EscapeHintUnless { get; private set; }
    /// <summary>The panels that Escape closes, with their close buttons; with none of them drawn, Escape is the back key.</summary>
    public List<CloseRule> Close { get; } = new();
    /// <summary>Buttons that the Left arrow presses, the topmost reachable one of them, while no input box has the focus.</summary>
    public List<string> Left { get; } = new();

    /// <summary>Reads the "window" sections of the layout files in a folder, in file-name order; none gives the defaults.</summary>
    public static WindowLook FromFolder(string folder)
    {
        var look = new WindowLook();
        if (!Directory.Exists(folder)) return look;
        var palette = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.TryGetProperty("palette", out var pal))
                foreach (var p in pal.EnumerateObject()) palette[p.Name] = Colour(p.Value.GetString(), palette);
            if (doc.RootElement.TryGetProperty("screen", out var screen) && screen.TryGetProperty("background", out var bg))
                look.Background = Colour(bg.GetString(), palette);
            if (doc.RootElement.TryGetProperty("window", out var w)) look.Read(w, palette);
        }
        return look;
    }

    /// <summary>Reads one "window" section; for tests, which give it as text.</summary>
    public static WindowLook Parse(string json)
    {
        var look = new WindowLook();
        using var doc = JsonDocument.Parse(json);
        look.Read(doc.RootElement, new Dictionary<string, uint>(StringComparer.Ordinal));
        return look;
    }

    private void Read(JsonElement w, Dictionary<string, uint> palette)
    {
        uint C(JsonElement e) => Colour(e.GetString(), palette);
        if (w.TryGetProperty("tones", out var tones))
            foreach (var t in tones.EnumerateObject())
                Tones[Enum.Parse<Tone>(t.Name, ignoreCase: true)] = new ToneLook(C(t.Value.GetProperty("ink")), C(t.Value.GetProperty("fill")),
                    t.Value.TryGetProperty("icon", out var icon) ? icon.GetString() ?? "" : "");
        if (w.TryGetProperty("focus", out var focus)) Focus = C(focus);
        if (w.TryGetProperty("selected", out var selected)) Selected = C(selected);
        if (w.TryGetProperty("disabled", out var disabled)) Disabled = C(disabled);
        if (w.TryGetProperty("messages", out var messages))
            foreach (var m in messages.EnumerateArray())
                Messages.Add(new MessageRule(m.GetProperty("label").GetString()!, new Regex(m.GetProperty("failure").GetString()!),
                    Text(m, "box"), Text(m, "panel"), Text(m, "clearedBy")));
        if (w.TryGetProperty("amountProblems", out var amounts))
            foreach (var a in amounts.EnumerateArray())
                AmountProblems.Add(new AmountRule(a.GetProperty("box").GetString()!, a.GetProperty("message").GetString()!, a.GetProperty("label").GetString()!,
                    a.GetProperty("empty").GetString()!, a.GetProperty("notWhole").GetString()!, a.GetProperty("tooLarge").GetString()!));
        if (w.TryGetProperty("selection", out var selection))
            foreach (var group in selection.EnumerateArray())
                Selection.Add(group.EnumerateArray().Select(s => new SelectionRule(s.GetProperty("button").GetString()!, s.GetProperty("when").GetString()!)).ToList());
        if (w.TryGetProperty("main", out var main))
            Main.AddRange(main.EnumerateArray().Select(m => m.GetString()!));
        if (w.TryGetProperty("rack", out var rack))
            Rack = new RackRule(rack.GetProperty("name").GetString()!, rack.GetProperty("places").GetInt32(),
                rack.GetProperty("buttons").EnumerateArray().Select(b => b.GetString()!).ToList());
        if (w.TryGetProperty("onlyWhen", out var only))
            foreach (var o in only.EnumerateObject()) OnlyWhen[o.Name] = o.Value.GetString()!;
        if (w.TryGetProperty("countdown", out var cd))
            Countdown = new CountdownRule(cd.GetProperty("label").GetString()!, cd.GetProperty("panel").GetString()!,
                cd.GetProperty("log").GetString()!, cd.GetProperty("text").GetString()!);
        if (w.TryGetProperty("receipt", out var receipt))
            Receipt = new ReceiptRule(receipt.GetProperty("panel").GetString()!, receipt.GetProperty("close").GetString()!,
                receipt.GetProperty("least").GetDouble(), Text(receipt, "heldText") ?? "");
        if (w.TryGetProperty("notices", out var notices))
            foreach (var n in notices.EnumerateArray())
                Notices.Add(new NoticeRule(new Regex(n.GetProperty("log").GetString()!), Enum.Parse<Tone>(n.GetProperty("tone").GetString()!, ignoreCase: true),
                    n.GetProperty("text").GetString()!, Text(n, "item")));
        if (w.TryGetProperty("noticesBelow", out var below))
            NoticesBelow.AddRange(below.EnumerateArray().Select(b => b.GetString()!));
        if (w.TryGetProperty("escapeHint", out var hint))
        {
            EscapeHint = hint.GetProperty("text").GetString() ?? "";
            EscapeHintUnless = Text(hint, "unless");
        }
        if (w.TryGetProperty("close", out var close))
            foreach (var c in close.EnumerateArray())
            {
                var b = c.GetProperty("button");
                Close.Add(new CloseRule(c.GetProperty("panel").GetString()!,
                    b.ValueKind == JsonValueKind.Array ? b.EnumerateArray().Select(x => x.GetString()!).ToList() : [b.GetString()!]));
            }
        if (w.TryGetProperty("left", out var left))
            Left.AddRange(left.EnumerateArray().Select(l => l.GetString()!));
    }

    private static string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() : null;

    private static uint Colour(string? text, Dictionary<string, uint> palette)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (palette.TryGetValue(text, out var c)) return c;
        if (text[0] == '#' && (text.Length == 7 || text.Length == 9)
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return text.Length == 7 ? v << 8 | 0xFF : v;
        throw new FormatException($"{text} is neither a colour of the palette nor #RRGGBB[AA]");
    }
}
