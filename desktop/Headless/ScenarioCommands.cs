using System.Globalization;
using System.Text.RegularExpressions;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Desktop.Headless;

/// <summary>Where a command stands in its script: the line number, the line as written (trimmed) and the command word.</summary>
public readonly record struct ScriptLine(int Number, string Source, string Word);

/// <summary>
/// One command of a scenario script, its arguments already read and checked. The commands say what
/// to do, not how: a host (the headless runner on its simulated clock, or a window) plays them.
/// </summary>
public abstract record ScenarioCommand(ScriptLine At);

// Set-up before start.

/// <summary><c>culture NAME</c></summary>
public sealed record CultureCommand(ScriptLine At, CultureInfo Culture) : ScenarioCommand(At);

/// <summary><c>now YYYY-MM-DDTHH:MM:SS</c>: the local wall clock at start.</summary>
public sealed record NowCommand(ScriptLine At, DateTime Start) : ScenarioCommand(At);

/// <summary><c>seed N</c></summary>
public sealed record SeedCommand(ScriptLine At, int Seed) : ScenarioCommand(At);

/// <summary><c>pref KIND KEY VALUE</c>: written into the record file before the app starts.</summary>
public sealed record PrefCommand(ScriptLine At, string Key, PrefValue Value) : ScenarioCommand(At);

/// <summary><c>setting texthost|mailrelay VALUE</c></summary>
public sealed record SettingCommand(ScriptLine At, string Name, string Value) : ScenarioCommand(At);

// Running the app.

/// <summary><c>start</c></summary>
public sealed record StartCommand(ScriptLine At) : ScenarioCommand(At);

/// <summary><c>frametime SECONDS</c>: the length of each following frame.</summary>
public sealed record FrameTimeCommand(ScriptLine At, double Seconds) : ScenarioCommand(At);

/// <summary><c>frame [N]</c></summary>
public sealed record FrameCommand(ScriptLine At, int Count) : ScenarioCommand(At);

/// <summary><c>wait SECONDS</c>: frames until game time has advanced by at least that much.</summary>
public sealed record WaitCommand(ScriptLine At, double Seconds) : ScenarioCommand(At);

/// <summary><c>settle</c>: until no web request is in flight and every finished one has been handed over.</summary>
public sealed record SettleCommand(ScriptLine At) : ScenarioCommand(At);

/// <summary><c>press Controller.Operation</c></summary>
public sealed record PressCommand(ScriptLine At, string Operation) : ScenarioCommand(At);

/// <summary><c>type Controller.field "TEXT"</c></summary>
public sealed record TypeCommand(ScriptLine At, string Field, string Text) : ScenarioCommand(At);

/// <summary><c>key back</c>: the back key goes down in the next frame.</summary>
public sealed record BackKeyCommand(ScriptLine At) : ScenarioCommand(At);

/// <summary>
/// <c>key tab|shift+tab|enter|space|f12</c>, the moves and their selecting forms (<c>left</c>,
/// <c>shift+home</c>, <c>pagedown</c>, …) and <c>ctrl+a</c>: a key of the window's keyboard, pressed
/// in the next frame; played only in a window, which has a keyboard focus to move, boxes to edit,
/// texts to scroll and a log view to open.
/// </summary>
public sealed record KeyCommand(ScriptLine At, string Key) : ScenarioCommand(At)
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        "tab", "shift+tab", "enter", "space", "f12",
        "left", "right", "up", "down", "home", "end", "pageup", "pagedown",
        "shift+left", "shift+right", "shift+home", "shift+end", "ctrl+a",
    };
}

/// <summary><c>reload</c></summary>
public sealed record ReloadCommand(ScriptLine At) : ScenarioCommand(At);

/// <summary><c>stop</c>: the normal exit.</summary>
public sealed record StopCommand(ScriptLine At) : ScenarioCommand(At);

/// <summary><c>crash</c>: the process dies; nothing more is written.</summary>
public sealed record CrashCommand(ScriptLine At) : ScenarioCommand(At);

/// <summary>
/// <c>shot FILE.png</c>: a window saves what it shows at this point (a relative path is taken from
/// the script's folder, or from the window's <c>--shots</c> folder); without a window it does nothing.
/// </summary>
public sealed record ShotCommand(ScriptLine At, string File) : ScenarioCommand(At);

/// <summary><c>dump</c>: the whole state as one line of JSON.</summary>
public sealed record DumpCommand(ScriptLine At) : ScenarioCommand(At);

// Checks: each counts as one expectation.

/// <summary><c>expect label Controller.field "TEXT"</c></summary>
public sealed record ExpectLabel(ScriptLine At, string Field, string Text) : ScenarioCommand(At);

/// <summary><c>expect match Controller.field "REGEX"</c>; <see cref="Whole"/> matches the label's whole text.</summary>
public sealed record ExpectMatch(ScriptLine At, string Field, string Pattern, Regex Whole) : ScenarioCommand(At);

/// <summary><c>expect shown|hidden Controller.field</c></summary>
public sealed record ExpectShown(ScriptLine At, string Field, bool Shown) : ScenarioCommand(At);

/// <summary><c>expect pref KIND KEY VALUE</c> (the record in memory) or <c>expect saved ...</c> (the record file).</summary>
public sealed record ExpectValue(ScriptLine At, string Key, PrefValue Value, bool OnDisk) : ScenarioCommand(At);

/// <summary><c>expect missing KEY</c></summary>
public sealed record ExpectMissing(ScriptLine At, string Key) : ScenarioCommand(At);

/// <summary><c>expect log "TEXT"</c> (<see cref="Present"/>) or <c>expect nolog "TEXT"</c>.</summary>
public sealed record ExpectLog(ScriptLine At, string Text, bool Present) : ScenarioCommand(At);

/// <summary><c>expect logcount "TEXT" N</c></summary>
public sealed record ExpectLogCount(ScriptLine At, string Text, int Count) : ScenarioCommand(At);

/// <summary><c>expect cards N</c> or <c>expect cards TEMPLATE N</c> (<see cref="Template"/> null for all cards).</summary>
public sealed record ExpectCards(ScriptLine At, string? Template, int Count) : ScenarioCommand(At);
