using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Desktop.Headless;

/// <summary>
/// Drives the real app without a window, on a simulated clock, from a scenario script, and
/// checks what it shows. Exit status 0 when every expectation held, 1 when any failed,
/// 2 when the script cannot run.
/// </summary>
public sealed class ScenarioRunner : IDisposable
{
    private readonly TextWriter output;
    private readonly string folder;
    private readonly bool ownsFolder;
    private readonly Dictionary<string, string> settings;
    private readonly List<string> logLines = new();
    private CultureInfo culture = CultureInfo.GetCultureInfo("en-US");
    private DateTime? startTime;
    private int? seed;
    private AppRun? run;
    private double frameTime = 1.0 / 60;
    private long frameIndex;
    private double baseTime;
    private long baseIndex;
    private bool backNext;
    private int logSeen;
    private volatile bool interrupted;
    private readonly IRandomSource? random;

    /// <param name="random">Random numbers for every run of the script instead of the seeded ones (for tests that need a draw to repeat).</param>
    public ScenarioRunner(string? prefsFolder, TextWriter output, IReadOnlyDictionary<string, string>? settings = null, IRandomSource? random = null)
    {
        this.output = output;
        this.random = random;
        this.settings = new Dictionary<string, string>(settings ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        if (prefsFolder != null) folder = Path.GetFullPath(prefsFolder);
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "quillmoor-scenario-" + Guid.NewGuid().ToString("N"));
            ownsFolder = true;
        }
        Directory.CreateDirectory(folder);
    }

    public int Expectations { get; private set; }
    public int Failed { get; private set; }
    public string Folder => folder;
    public AppRun? Run => run;
    /// <summary>Game time of the current run.</summary>
    public double Time => baseTime + (frameIndex - baseIndex) * frameTime;

    public static int RunFile(string path, string? prefs, TextWriter output, IReadOnlyDictionary<string, string>? settings = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"scenario: cannot read {path}: {e.Message}");
            return 2;
        }
        using var runner = new ScenarioRunner(prefs, output, settings);
        // SIGINT and SIGTERM end the scenario through the app's normal exit, which saves the record.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; runner.Interrupt(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; runner.Interrupt(); });
        return runner.RunText(text);
    }

    /// <summary>Asks the runner to stop at the next frame with a normal exit of the app.</summary>
    public void Interrupt() => interrupted = true;

    /// <summary>Runs a whole script and prints the closing line. Gives the exit status.</summary>
    public int RunText(string text)
    {
        List<ScenarioLine> lines;
        try
        {
            lines = ScenarioScript.Parse(text);
            foreach (var l in lines) Validate(l);
        }
        catch (ScenarioError e)
        {
            output.WriteLine($"scenario: {e.Message}");
            return 2;
        }
        try
        {
            foreach (var l in lines)
            {
                Execute(l);
                if (interrupted) break;
            }
            if (interrupted)
            {
                run?.Exit();
                EndRun();
                output.WriteLine("scenario: interrupted; the app made its normal exit");
                output.WriteLine($"scenario: {Expectations} expectations, {Failed} failed");
                return 2;
            }
        }
        catch (ScenarioError e)
        {
            output.WriteLine($"scenario: {e.Message}");
            output.WriteLine($"scenario: {Expectations} expectations, {Failed} failed");
            return 2;
        }
        output.WriteLine($"scenario: {Expectations} expectations, {Failed} failed");
        return Failed > 0 ? 1 : 0;
    }

    private static readonly Dictionary<string, (int Min, int Max)> Arity = new()
    {
        ["culture"] = (2, 2), ["now"] = (2, 2), ["seed"] = (2, 2), ["pref"] = (4, 4), ["setting"] = (3, 3),
        ["start"] = (1, 1), ["frametime"] = (2, 2), ["frame"] = (1, 2), ["wait"] = (2, 2), ["settle"] = (1, 1),
        ["press"] = (2, 2), ["type"] = (3, 3), ["key"] = (2, 2), ["reload"] = (1, 1), ["stop"] = (1, 1),
        ["crash"] = (1, 1), ["expect"] = (2, 5), ["dump"] = (1, 1),
    };

    private static void Validate(ScenarioLine l)
    {
        if (l[0].Quoted || !Arity.TryGetValue(l.Command, out var a))
            throw new ScenarioError(l.Number, $"unknown command {l[0].Value}");
        if (l.Count < a.Min || l.Count > a.Max)
            throw new ScenarioError(l.Number, $"{l.Command} takes {a.Min - 1}{(a.Max > a.Min ? $" to {a.Max - 1}" : "")} argument(s)");
        switch (l.Command)
        {
            case "culture":
                try { CultureInfo.GetCultureInfo(l[1].Value); }
                catch (CultureNotFoundException) { throw new ScenarioError(l.Number, $"unknown culture {l[1].Value}"); }
                break;
            case "now":
                if (!DateTime.TryParseExact(l[1].Value, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                    throw new ScenarioError(l.Number, "now needs YYYY-MM-DDTHH:MM:SS");
                break;
            case "seed":
                if (!ScenarioScript.TryInt(l[1].Value, out _)) throw new ScenarioError(l.Number, "seed needs a whole number");
                break;
            case "pref":
                ParseValue(l, 1, 2, 3);
                break;
            case "setting":
                if (l[1].Value is not ("texthost" or "mailrelay")) throw new ScenarioError(l.Number, $"unknown setting {l[1].Value}");
                break;
            case "frametime":
            case "wait":
                if (!ScenarioScript.TrySeconds(l[1].Value, out var s) || (l.Command == "frametime" && s <= 0))
                    throw new ScenarioError(l.Number, $"{l.Command} needs a number of seconds");
                break;
            case "frame":
                if (l.Count == 2 && (!ScenarioScript.TryInt(l[1].Value, out var n) || n < 0)) throw new ScenarioError(l.Number, "frame needs a count");
                break;
            case "press":
                if (!l[1].Value.Contains('.')) throw new ScenarioError(l.Number, "press needs Controller.Operation");
                break;
            case "type":
                if (!l[2].Quoted) throw new ScenarioError(l.Number, "type needs a quoted text");
                break;
            case "key":
                if (l[1].Value != "back") throw new ScenarioError(l.Number, $"unknown key {l[1].Value}");
                break;
            case "expect":
                ValidateExpect(l);
                break;
        }
    }

    private static void ValidateExpect(ScenarioLine l)
    {
        void Need(int count, bool quotedLast = false)
        {
            if (l.Count != count || (quotedLast && !l[count - 1].Quoted))
                throw new ScenarioError(l.Number, $"expect {l[1].Value} is written wrongly");
        }
        switch (l[1].Value)
        {
            case "label": case "match": Need(4, true);
                if (l[1].Value == "match")
                    try { _ = new Regex(l[3].Value); }
                    catch (ArgumentException e) { throw new ScenarioError(l.Number, $"bad regular expression: {e.Message}"); }
                break;
            case "shown": case "hidden": Need(3); break;
            case "pref": case "saved": Need(5); ParseValue(l, 2, 3, 4); break;
            case "missing": Need(3); break;
            case "log": case "nolog": Need(3, true); break;
            case "logcount":
                Need(4);
                if (!l[2].Quoted || !ScenarioScript.TryInt(l[3].Value, out _)) throw new ScenarioError(l.Number, "expect logcount needs a text and a count");
                break;
            case "cards":
                if (l.Count == 3 ? !ScenarioScript.TryInt(l[2].Value, out _) : l.Count != 4 || !ScenarioScript.TryInt(l[3].Value, out _))
                    throw new ScenarioError(l.Number, "expect cards needs a count");
                break;
            default: throw new ScenarioError(l.Number, $"unknown check {l[1].Value}");
        }
    }

    private static PrefValue ParseValue(ScenarioLine l, int kindAt, int keyAt, int valueAt)
    {
        var v = l[valueAt];
        switch (l[kindAt].Value)
        {
            case "int":
                if (v.Quoted || !ScenarioScript.TryInt(v.Value, out var i)) throw new ScenarioError(l.Number, $"{v.Value} is not an int");
                return PrefValue.Of(i);
            case "float":
                if (v.Quoted || !ScenarioScript.TryFloat(v.Value, out var f)) throw new ScenarioError(l.Number, $"{v.Value} is not a float");
                return PrefValue.Of(f);
            case "string":
                if (!v.Quoted) throw new ScenarioError(l.Number, "a string value must be quoted");
                return PrefValue.Of(v.Value);
            default: throw new ScenarioError(l.Number, $"unknown kind {l[kindAt].Value}");
        }
    }

    private void Execute(ScenarioLine l)
    {
        switch (l.Command)
        {
            case "culture": NotRunning(l); culture = CultureInfo.GetCultureInfo(l[1].Value); break;
            case "now": NotRunning(l); startTime = DateTime.ParseExact(l[1].Value, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture); break;
            case "seed": NotRunning(l); ScenarioScript.TryInt(l[1].Value, out var sd); seed = sd; break;
            case "setting": NotRunning(l); settings[l[1].Value] = l[2].Value; break;
            case "pref": NotRunning(l); WritePref(l[2].Value, ParseValue(l, 1, 2, 3)); break;
            case "start": Start(l); break;
            case "frametime":
                ScenarioScript.TrySeconds(l[1].Value, out var ft);
                baseTime = Time;
                baseIndex = frameIndex;
                frameTime = ft;
                break;
            case "frame":
                var count = 1;
                if (l.Count == 2) ScenarioScript.TryInt(l[1].Value, out count);
                for (var i = 0; i < count && run != null && !interrupted; i++) Frame(l);
                break;
            case "wait":
                ScenarioScript.TrySeconds(l[1].Value, out var secs);
                var until = Time + secs;
                Running(l);
                while (run != null && !interrupted && Time < until - 1e-9) Frame(l);
                break;
            case "settle": Settle(l); break;
            case "press": Press(l); break;
            case "type": TypeInto(l); break;
            case "key": Running(l); backNext = true; break;
            case "reload": Running(l); Guarded(l, () => run!.Reload()); break;
            case "stop": Running(l); run!.Exit(); EndRun(); break;
            case "crash": Running(l); run!.Abandon(); EndRun(); break;
            case "expect": Expect(l); break;
            case "dump": output.WriteLine(Dump()); break;
        }
    }

    private void NotRunning(ScenarioLine l)
    {
        if (run != null) throw new ScenarioError(l.Number, $"{l.Command} must come before start");
    }

    private void Running(ScenarioLine l)
    {
        if (run == null) throw new ScenarioError(l.Number, $"{l.Command} needs a running app (start first)");
    }

    private static void Guarded(ScenarioLine l, Action action)
    {
        try { action(); }
        catch (StartupException e) { throw new ScenarioError(l.Number, e.Message); }
    }

    private void WritePref(string key, PrefValue value)
    {
        var file = new RecordFile(folder);
        var read = file.Read();
        var values = read.Values;
        values[key] = value;
        file.Write(values);
    }

    private void Start(ScenarioLine l)
    {
        NotRunning(l);
        frameIndex = 0;
        baseIndex = 0;
        baseTime = 0;
        var clockStart = startTime ?? DateTime.Now;
        var numbers = random ?? (seed is { } s ? new SystemRandom(s) : new SystemRandom());
        try
        {
            var options = AppSetup.Options(folder, culture, numbers, t => new SimulatedWallClock(clockStart, t), Console.Error, settings);
            run = AppRun.Open(options);
            logSeen = 0;
            run.Start();
        }
        catch (StartupException e)
        {
            CollectLog();
            run?.Abandon();
            run = null;
            throw new ScenarioError(l.Number, e.Message);
        }
        catch (ArgumentException e)
        {
            run?.Abandon();
            run = null;
            throw new ScenarioError(l.Number, e.Message);
        }
    }

    private void EndRun()
    {
        CollectLog();
        run = null;
    }

    private void CollectLog()
    {
        if (run == null) return;
        var entries = run.Log.Entries();
        for (var i = logSeen; i < entries.Count; i++) logLines.Add(entries[i].Text);
        logSeen = entries.Count;
    }

    private void Frame(ScenarioLine l)
    {
        Running(l);
        if (interrupted) return;
        frameIndex++;
        var input = new FrameInput { BackKeyDown = backNext };
        backNext = false;
        run!.Frame(Time, input);
        AfterOperation();
    }

    private void AfterOperation()
    {
        if (run is { QuitRequested: true })
        {
            run.Exit();
            EndRun();
        }
    }

    private void Settle(ScenarioLine l)
    {
        Running(l);
        var watch = Stopwatch.StartNew();
        while (run != null && run.Screen!.Routines.WaitingOnWork > 0)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                Fail(l, "no web request in flight", $"{run.Screen.Routines.WaitingOnWork} still waiting after 10 s");
                return;
            }
            Thread.Sleep(2);
            Frame(l);
        }
        // One more frame hands over anything that finished during the last one.
        if (run != null) Frame(l);
    }

    private void Press(ScenarioLine l)
    {
        Running(l);
        if (!run!.Screen!.Operations.TryGetValue(l[1].Value, out var button))
            throw new ScenarioError(l.Number, $"no button of the layout calls {l[1].Value}");
        run.Screen.Scheduler.SetTime(Time);
        run.Screen.Press(button);
        AfterOperation();
    }

    private void TypeInto(ScenarioLine l)
    {
        Running(l);
        var obj = Bound(l, l[1].Value);
        if (obj is not InputBox box) throw new ScenarioError(l.Number, $"{l[1].Value} is not an input box");
        var text = l[2].Value;
        box.Text = box.MaxLength > 0 && text.Length > box.MaxLength ? text[..box.MaxLength] : text;
    }

    private SceneObject Bound(ScenarioLine l, string name)
    {
        if (run?.Screen == null) throw new ScenarioError(l.Number, $"{name}: no app is running");
        return run.Screen.Bound.TryGetValue(name, out var o) ? o : throw new ScenarioError(l.Number, $"no object is bound to {name}");
    }

    private void Expect(ScenarioLine l)
    {
        var check = l[1].Value;
        switch (check)
        {
            case "label":
            case "match":
            {
                var obj = Bound(l, l[2].Value);
                if (obj is not Label label) throw new ScenarioError(l.Number, $"{l[2].Value} is not a label");
                var ok = check == "label" ? label.Text == l[3].Value : Regex.IsMatch(label.Text, "^(?:" + l[3].Value + ")$", RegexOptions.Singleline);
                Count(l, ok, Quote(l[3].Value), Quote(label.Text));
                break;
            }
            case "shown":
            case "hidden":
            {
                var obj = Bound(l, l[2].Value);
                Count(l, obj.Shown == (check == "shown"), check, obj.Shown ? "shown" : "hidden");
                break;
            }
            case "pref":
            {
                Running(l);
                var want = ParseValue(l, 2, 3, 4);
                var found = run!.Prefs.TryGet(l[3].Value, out var v) ? (PrefValue?)v : null;
                Count(l, found is { } f && f.SameAs(want), Show(want), found is { } g ? Show(g) : "nothing");
                break;
            }
            case "saved":
            {
                var want = ParseValue(l, 2, 3, 4);
                var read = new RecordFile(folder).Read();
                var found = read.Problem == null && read.Values.TryGetValue(l[3].Value, out var v) ? (PrefValue?)v : null;
                Count(l, found is { } f && f.SameAs(want), Show(want), read.Problem ?? (found is { } g ? Show(g) : "nothing"));
                break;
            }
            case "missing":
            {
                Running(l);
                var has = run!.Prefs.TryGet(l[2].Value, out var v);
                Count(l, !has, "nothing", has ? Show(v) : "nothing");
                break;
            }
            case "log":
            case "nolog":
            case "logcount":
            {
                CollectLog();
                var n = logLines.Count(x => x == l[2].Value);
                if (check == "logcount")
                {
                    ScenarioScript.TryInt(l[3].Value, out var want);
                    Count(l, n == want, $"{want} lines", $"{n} lines");
                }
                else Count(l, check == "log" ? n > 0 : n == 0, check == "log" ? "such a line" : "no such line", $"{n} lines");
                break;
            }
            case "cards":
            {
                Running(l);
                var cards = run!.Screen!.Scene.Cards.ToList();
                int want;
                int found;
                if (l.Count == 3)
                {
                    ScenarioScript.TryInt(l[2].Value, out want);
                    found = cards.Count;
                }
                else
                {
                    ScenarioScript.TryInt(l[3].Value, out want);
                    found = cards.Count(c => c.Source!.Name == l[2].Value);
                }
                Count(l, found == want, $"{want} cards", $"{found} cards");
                break;
            }
        }
    }

    private void Count(ScenarioLine l, bool ok, string expected, string found)
    {
        Expectations++;
        if (!ok) Fail(l, expected, found);
    }

    private void Fail(ScenarioLine l, string expected, string found)
    {
        Failed++;
        output.WriteLine($"line {l.Number}: {l.Source}: expected {expected}, found {found}");
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s);

    private static string Show(PrefValue v) => v.Kind switch
    {
        PrefKind.Int => "int " + v.Int.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => $"float {v.Float.ToString("R", CultureInfo.InvariantCulture)} (0x{BitConverter.SingleToUInt32Bits(v.Float):X8})",
        _ => "string " + Quote(v.Text ?? ""),
    };

    /// <summary>The whole state as one JSON object on one line.</summary>
    public string Dump()
    {
        CollectLog();
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            var screen = run?.Screen;
            w.WriteStartObject("labels");
            if (screen != null)
                foreach (var (name, obj) in screen.Bound.OrderBy(p => p.Key, StringComparer.Ordinal))
                    if (obj is Label label) w.WriteString(name, label.Text);
            w.WriteEndObject();
            w.WriteStartObject("shown");
            if (screen != null)
                foreach (var (name, obj) in screen.Bound.OrderBy(p => p.Key, StringComparer.Ordinal))
                    w.WriteBoolean(name, obj.Shown);
            w.WriteEndObject();
            WriteValues(w, "prefs", run?.Prefs.Values);
            var saved = new RecordFile(folder).Read();
            WriteValues(w, "saved", saved.Problem == null ? saved.Values : null);
            w.WriteStartArray("log");
            foreach (var line in logLines) w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteStartArray("cards");
            if (screen != null)
                foreach (var c in screen.Scene.Cards)
                {
                    w.WriteStartObject();
                    w.WriteString("name", c.Name);
                    w.WriteNumber("x", c.Position.X);
                    w.WriteNumber("y", c.Position.Y);
                    w.WriteNumber("z", c.Position.Z);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValues(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, PrefValue>? values)
    {
        w.WriteStartObject(name);
        if (values != null)
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                w.WriteString("kind", PrefValue.KindName(v.Kind));
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteNumber("value", v.Int); break;
                    case PrefKind.Float:
                        if (float.IsNaN(v.Float)) w.WriteString("value", "NaN");
                        else if (float.IsPositiveInfinity(v.Float)) w.WriteString("value", "Infinity");
                        else if (float.IsNegativeInfinity(v.Float)) w.WriteString("value", "-Infinity");
                        else w.WriteNumber("value", v.Float);
                        w.WriteString("bits", $"0x{BitConverter.SingleToUInt32Bits(v.Float):X8}");
                        break;
                    default: w.WriteString("value", v.Text); break;
                }
                w.WriteEndObject();
            }
        w.WriteEndObject();
    }

    public void Dispose()
    {
        run?.Abandon();
        run = null;
        if (ownsFolder)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
