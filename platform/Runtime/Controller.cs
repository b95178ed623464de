using System.Globalization;
using System.Numerics;
using Quillmoor.Platform.Net;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Settings;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Platform.Runtime;

/// <summary>
/// Base of the app's screen controllers. Fields of a scene-object type are bound by the layout
/// before <see cref="Begin"/> runs; the rest of the runtime is reached through the members below.
/// The app names its controllers, in the order of their steps, in a list of <see cref="ControllerKind"/>.
/// </summary>
public abstract class Controller
{
    private ScreenContext? context;
    private ControllerKind? kind;

    internal void Attach(ScreenContext ctx, SceneObject host, ControllerKind of)
    {
        context = ctx;
        kind = of;
        Host = host;
    }

    private ScreenContext Ctx => context ?? throw new InvalidOperationException("the controller is not on a screen yet");

    /// <summary>The object of the layout that this controller sits on.</summary>
    protected SceneObject Host { get; private set; } = null!;

    /// <summary>The start step, run once after binding and before the first frame.</summary>
    protected internal virtual void Begin() { }

    /// <summary>The per-frame step.</summary>
    protected internal virtual void EachFrame() { }

    protected Preferences Prefs => Ctx.Prefs;
    protected SceneGraph Scene => Ctx.Scene;
    protected CultureInfo Culture => Ctx.Culture;
    /// <summary>The local date and time now.</summary>
    protected DateTime LocalNow => Ctx.WallClock.Now;
    /// <summary>Seconds since the previous frame; 0 outside a frame.</summary>
    protected float FrameTime => Ctx.FrameTime;
    /// <summary>True only in the frame in which the back key went down.</summary>
    protected bool BackKeyDown => Ctx.BackKeyDown;
    /// <summary>Values kept for the whole app run, across reloads of the screen.</summary>
    protected RunValues RunValues => Ctx.RunValues;
    protected void Log(string line) => Ctx.Log(line);
    protected int RandomRange(int minInclusive, int maxExclusive) => Ctx.Random.Next(minInclusive, maxExclusive);
    protected SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) => Scene.Instantiate(template, position, rotation);
    protected void Destroy(SceneObject? obj) => Scene.Destroy(obj);
    protected SceneObject? FindByName(string name) => Scene.FindByName(name);
    protected void StartRoutine(IEnumerator<object?> routine) => Ctx.Routines.Start(routine);
    /// <summary>The web client that the host provides; fails clearly when it provides none.</summary>
    protected WebClient Web => Ctx.App.Options.Web ?? throw new InvalidOperationException("The host provides no WebClient.");
    /// <summary>The text host, from the app's settings.</summary>
    protected SiteAddress TextHost => Sites.TextHost;
    /// <summary>The mail relay, from the app's settings.</summary>
    protected SiteAddress MailRelay => Sites.MailRelay;
    private RemoteSites Sites => Ctx.App.Options.Sites ?? throw new InvalidOperationException("The host provides no RemoteSites.");

    /// <summary>Calls the named operation of this controller after a first delay and then every period.
    /// The name is resolved here, so a wrong one fails at once.</summary>
    protected void Repeat(string operation, double delay, double period)
    {
        var of = kind ?? throw new InvalidOperationException("the controller is not on a screen yet");
        var method = ControllerOperations.Find(of.Type, operation, allowPrivate: true)
            ?? throw new StartupException($"{of.Name} has no operation {operation} for a repeating timer.");
        var call = method.CreateDelegate<Action>(this);
        var what = of.Name + "." + operation;
        var ctx = Ctx;
        _ = new Timing.RepeatingTimer(ctx.Scheduler, () => ctx.Guard(what, call), delay, period);
    }

    /// <summary>Ends the app through its normal exit, which saves the record.</summary>
    protected void QuitApp() => Ctx.RequestQuit();
}
