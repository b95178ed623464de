using System.Globalization;
using Quillmoor.Platform.Net;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Services;

namespace Quillmoor.Tests.Faults;

/// <summary>
/// The real app (layout, bindings, controllers, record file) on one record folder, stepped frame by
/// frame on game time by the test itself, as the window's loop does, so that a test can run frames
/// while requests are in flight and look at everything in between.
/// </summary>
internal sealed class LiveApp : IDisposable
{
    public const double FrameTime = 1.0 / 60;
    private readonly FailureWatch failures;
    private long frames;

    public LiveApp(string folder, string textHost, string mailRelay, TimeSpan? webTimeout = null)
    {
        var options = Desktop.AppSetup.Options(folder, CultureInfo.GetCultureInfo("en-US"), new SystemRandom(5),
            _ => new SystemWallClock(), null, new Dictionary<string, string> { ["texthost"] = textHost, ["mailrelay"] = mailRelay });
        if (webTimeout is { } t) options.Web = new WebClient(t);
        failures = new FailureWatch(folder);
        Run = AppRun.Open(options);
    }

    public AppRun Run { get; }
    public AppScreen Screen => Run.Screen ?? throw new InvalidOperationException("not started");
    public double Time => frames * FrameTime;
    public long Frames => frames;
    /// <summary>Routines waiting for a web request that has not been handed back yet.</summary>
    public int InFlight => Screen.Routines.WaitingOnWork;

    public AppScreen Start() => Run.Start();

    /// <summary>Runs one frame, typing <paramref name="edits"/> into their boxes first.</summary>
    public void Frame(params (string Field, string Text)[] edits)
    {
        var input = new FrameInput();
        foreach (var (field, text) in edits) input.TextEdits.Add(((InputBox)Screen.Bound[field], text));
        Run.Frame(++frames * FrameTime, input);
    }

    /// <summary>Runs the operation between frames, at the time of the last frame.</summary>
    public void Press(string operation) => Screen.Press(Screen.Operations[operation]);

    public Label Label(string field) => (Label)Screen.Bound[field];
    public SceneObject Bound(string field) => Screen.Bound[field];
    public List<string> Log() => Run.Log.Entries().Select(e => e.Text).ToList();

    /// <summary>The failures of code that threw (an operation, a per-frame step, a routine or due work), as the runtime reported them.</summary>
    public List<string> Failures() => failures.Failures.ToList();

    public void Dispose()
    {
        Run.Abandon();
        failures.Dispose();
    }
}
