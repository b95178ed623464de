/*
 * Turns the text of a scenario script into a list of typed commands, one for each split line and
 * in script order. ScenarioScript.Lines first cuts the whole text into words; each line then goes
 * through Read, which looks the command word up in the Commands table, checks the number of
 * arguments and calls the reader stored there. The readers check the values themselves, and expect
 * has a second level of its own, chosen by the word after it. Word 0 of a line is the command, so
 * arguments start at index 1. Mistakes found here are thrown through Error, which adds the
 * script's line number, and no partial list is returned.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Desktop.Headless;

/// <summary>
/// Reads a scenario script into typed commands, all of it before anything runs: a script with a
/// mistake anywhere is refused with a <see cref="ScenarioException"/> naming the first bad line.
/// </summary>
public static class ScenarioParser
{
    /// <summary>
    /// Read calls a reader only after checking the argument count, so a reader may index up to its
    /// entry's Min without looking. Arguments beyond Min may be absent and need a test of l.Count,
    /// as frame does.
    /// </summary>
    private delegate ScenarioCommand Reader(ScenarioLine line, ScriptLine at);


    /// <summary>Each command word with its number of arguments and how its arguments are read.</summary>
    private static readonly Dictionary<string, (int Min, int Max, Reader Read)> Commands = new(StringComparer.Ordinal)
    {
        ["culture"] = (1, 1, (l, at) => new CultureCommand(at, Culture(l))),
        ["now"] = (1, 1, (l, at) => new NowCommand(at, Now(l))),
        ["seed"] = (1, 1, (l, at) => new SeedCommand(at, ScenarioScript.TryInt(l[1].Value, out var n) ? n : throw Error(l, "seed needs a whole number"))),
        ["pref"] = (3, 3, (l, at) => new PrefCommand(at, l[2].Value, Value(l, 1, 3))),
        ["setting"] = (2, 2, (l, at) => l[1].Value is "texthost" or "mailrelay"
            ? new SettingCommand(at, l[1].Value, l[2].Value)
            : throw Error(l, $"unknown setting {l[1].Value}")),
        ["start"] = (0, 0, (_, at) => new StartCommand(at)),
        ["frametime"] = (1, 1, (l, at) => new FrameTimeCommand(at, Seconds(l, s => s > 0))),
        ["frame"] = (0, 1, (l, at) => new FrameCommand(at, l.Count == 1 ? 1
            : ScenarioScript.TryInt(l[1].Value, out var n) && n >= 0 ? n : throw Error(l, "frame needs a count"))),
        ["wait"] = (1, 1, (l, at) => new WaitCommand(at, Seconds(l, _ => true))),
        ["settle"] = (0, 0, (_, at) => new SettleCommand(at)),
        ["press"] = (1, 1, (l, at) => l[1].Value.Contains('.')
            ? new PressCommand(at, l[1].Value)
            : throw Error(l, "press needs Controller.Operation")),
        ["type"] = (2, 2, (l, at) => l[2].Quoted ? new TypeCommand(at, l[1].Value, l[2].Value) : throw Error(l, "type needs a quoted text")),
        ["key"] = (1, 1, (l, at) => l[1].Value == "back" ? new BackKeyCommand(at)
            : throw Error(l, $"unknown key {l[1].Value}")),
        ["reload"] = (0, 0, (_, at) => new ReloadCommand(at)),
        ["stop"] = (0, 0, (_, at) => new StopCommand(at)),
        ["crash"] = (0, 0, (_, at) => new CrashCommand(at)),
        ["expect"] = (1, 4, Expect),
        ["dump"] = (0, 0, (_, at) => new DumpCommand(at)),
        ["shot"] = (1, 1, (l, at) => l[1].Value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? new ShotCommand(at, l[1].Value)
            : throw Error(l, "shot needs a FILE.png")),
    };

    /// <summary>Reads a script for a window: besides the back key, the keys of <see cref="KeyCommand"/>.</summary>
    public static IReadOnlyList<ScenarioCommand> ParseForWindow(string text) => Parse(text, window: true);

    /// <summary>
    /// With window false, a line such as key tab reaches the table's key entry, which accepts only
    /// back, and is refused.
    /// </summary>
    public static IReadOnlyList<ScenarioCommand> Parse(string text) => Parse(text, window: false);

    private static List<ScenarioCommand> Parse(string text, bool window)
    {
        // Every line is split into words first, so that bad syntax anywhere is reported before a bad command.
        var lines = ScenarioScript.Lines(text);
        var commands = new List<ScenarioCommand>(lines.Count);
        // Window keys are tried first because the table would refuse them. Where WindowKey gives
        // null, Read takes over, so key back still works in a window and a misspelt key gets the
        // usual error.
        foreach (var l in lines) commands.Add(window && WindowKey(l) is { } key ? key : Read(l));
        return commands;
    }

    /// <summary>A key that only a window's keyboard has (<c>key tab</c>), or null.</summary>
    private static KeyCommand? WindowKey(ScenarioLine l) =>
        l.Command == "key" && l.Count == 2 && !l[1].Quoted && KeyCommand.Names.Contains(l[1].Value)
            ? new KeyCommand(new ScriptLine(l.Number, l.Source, l.Command), l[1].Value) : null;

    private static ScenarioCommand Read(ScenarioLine l)
    {
        // A quoted first word is refused even when its text is a command: "start" in quotes is not
        // start.
        if (l[0].Quoted || !Commands.TryGetValue(l.Command, out var c))
            throw Error(l, $"unknown command {l[0].Value}");
        var arguments = l.Count - 1;
        // The upper bound is named only where it differs: frame takes 0 to 1, type takes 2.
        if (arguments < c.Min || arguments > c.Max)
            throw Error(l, $"{l.Command} takes {c.Min}{(c.Max > c.Min ? $" to {c.Max}" : "")} argument(s)");
        return c.Read(l, new ScriptLine(l.Number, l.Source, l.Command));
    }

    /// <summary>
    /// The table lets 1 to 4 arguments through for all checks together, so each case must test its
    /// own exact count before it reads past l[1].
    /// </summary>
    private static ScenarioCommand Expect(ScenarioLine l, ScriptLine at)
    {
        var check = l[1].Value;
        // The words after the check: exactly count of them, the last one quoted where asked.
        void Need(int count, bool quotedLast = false)
        {
            // The 2 stands for expect and the check word. For label, count is 2, so the line must
            // have 4 words and the quoted text is l[3], which is count + 1.
            if (l.Count != count + 2 || (quotedLast && !l[count + 1].Quoted))
                throw Error(l, $"expect {check} is written wrongly");
        }
        switch (check)
        {
            case "label":
                Need(2, quotedLast: true);
                return new ExpectLabel(at, l[2].Value, l[3].Value);
            case "match":
                Need(2, quotedLast: true);
                return new ExpectMatch(at, l[2].Value, l[3].Value, WholeText(l, l[3].Value));
            case "shown":
            case "hidden":
                Need(1);
                return new ExpectShown(at, l[2].Value, check == "shown");
            case "pref":
            case "saved":
                Need(3);
                // In expect pref int gold 5 the kind is word 2, the key word 3 and the value word
                // 4, each one further along than in the pref command.
                return new ExpectValue(at, l[3].Value, Value(l, 2, 4), OnDisk: check == "saved");
            case "missing":
                Need(1);
                return new ExpectMissing(at, l[2].Value);
            case "log":
            case "nolog":
                Need(1, quotedLast: true);
                return new ExpectLog(at, l[2].Value, Present: check == "log");
            case "logcount":
                Need(2);
                // The quoted text is not the last word here, so Need cannot check its quotes.
                return l[2].Quoted && ScenarioScript.TryInt(l[3].Value, out var lines)
                    ? new ExpectLogCount(at, l[2].Value, lines)
                    : throw Error(l, "expect logcount needs a text and a count");
            case "cards":
                // The word count tells the two forms apart: expect cards 2 has three words and
                // counts all cards, expect cards Row 2 has four and counts those of template Row.
                if (l.Count == 3 && ScenarioScript.TryInt(l[2].Value, out var all)) return new ExpectCards(at, null, all);
                if (l.Count == 4 && ScenarioScript.TryInt(l[3].Value, out var some)) return new ExpectCards(at, l[2].Value, some);
                throw Error(l, "expect cards needs a count");
            default:
                throw Error(l, $"unknown check {check}");
        }
    }

    private static CultureInfo Culture(ScenarioLine l)
    {
        // An unknown name becomes a script error, so the caller sees the line number instead of a
        // bare CultureNotFoundException.
        try { return CultureInfo.GetCultureInfo(l[1].Value); }
        catch (CultureNotFoundException) { throw Error(l, $"unknown culture {l[1].Value}"); }
    }

    private static DateTime Now(ScenarioLine l) =>
        DateTime.TryParseExact(l[1].Value, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t
            : throw Error(l, "now needs YYYY-MM-DDTHH:MM:SS");

    /// <summary>
    /// The caller narrows the range: frametime demands more than 0, since a wait gets no nearer its
    /// end with frames of no length, while wait takes whatever TrySeconds accepts.
    /// </summary>
    private static double Seconds(ScenarioLine l, Func<double, bool> allowed) =>
        ScenarioScript.TrySeconds(l[1].Value, out var s) && allowed(s) ? s : throw Error(l, $"{l.Command} needs a number of seconds");

    /// <summary>The pattern must stand as a regular expression on its own; it is matched against the whole text.</summary>
    private static Regex WholeText(ScenarioLine l, string pattern)
    {
        try
        {
            // Compiled alone first, because wrapping can hide a mistake: a)(b is invalid by
            // itself, yet ^(?:a)(b)$ compiles.
            _ = new Regex(pattern);
            // The group keeps alternatives together: without it a|b would become ^a|b$ and match
            // ax. Singleline lets a dot match line breaks in a label.
            return new Regex("^(?:" + pattern + ")$", RegexOptions.Singleline);
        }
        catch (ArgumentException e) { throw Error(l, $"bad regular expression: {e.Message}"); }
    }

    /// <summary>A typed value: the kind word, then the value (an int or float as a word, a string quoted).</summary>
    private static PrefValue Value(ScenarioLine l, int kindAt, int valueAt)
    {
        // Both positions must exist already: the pref entry demands exactly three arguments, and
        // expect calls Need(3) first.
        var v = l[valueAt];
        switch (l[kindAt].Value)
        {
            case "int":
                // Quotes are part of the type: a quoted "5" is refused as an int, and a bare 5 is
                // refused as a string.
                return !v.Quoted && ScenarioScript.TryInt(v.Value, out var i) ? PrefValue.Of(i) : throw Error(l, $"{v.Value} is not an int");
            case "float":
                return !v.Quoted && ScenarioScript.TryFloat(v.Value, out var f) ? PrefValue.Of(f) : throw Error(l, $"{v.Value} is not a float");
            case "string":
                return v.Quoted ? PrefValue.Of(v.Value) : throw Error(l, "a string value must be quoted");
            default:
                throw Error(l, $"unknown kind {l[kindAt].Value}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw Error(...)
    /// inside conditional expressions.
    /// </summary>
    private static ScenarioException Error(ScenarioLine l, string message) => new(l.Number, message);
}
