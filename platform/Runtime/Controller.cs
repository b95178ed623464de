using System.Globalization;
using System.Numerics;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Platform.Runtime;

/// <summary>
/// Marks a class as a controller that the screen layout can place. Controllers run their
/// per-frame steps in ascending <see cref="Order"/>, and their start steps in the same order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScreenControllerAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Base of the app's screen controllers. Fields of a scene-object type are bound by the layout
/// before <see cref="Begin"/> runs; the rest of the runtime is reached through the members below.
/// </summary>
public abstract class Controller
{
    private ScreenContext? context;

    internal void Attach(ScreenContext ctx, SceneObject host)
    {
        context = ctx;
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
    protected Scene.Scene Scene => Ctx.Scene;
    protected CultureInfo Culture => Ctx.Culture;
    /// <summary>The local date and time now.</summary>
    protected DateTime LocalNow => Ctx.WallClock.Now;
    /// <summary>Seconds since the previous frame; 0 outside a frame.</summary>
    protected float FrameTime => Ctx.FrameTime;
    /// <summary>True only in the frame in which the back key went down.</summary>
    protected bool BackKeyDown => Ctx.BackKeyDown;
    /// <summary>Values kept for the whole app run, across reloads of the screen.</summary>
    protected RunState Run => Ctx.Run;
    protected void Log(string line) => Ctx.Log(line);
    protected int RandomRange(int minInclusive, int maxExclusive) => Ctx.Random.Next(minInclusive, maxExclusive);
    protected SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) => Scene.Instantiate(template, position, rotation);
    protected void Destroy(SceneObject? obj) => Scene.Destroy(obj);
    protected SceneObject? FindByName(string name) => Scene.FindByName(name);
    protected void StartRoutine(IEnumerator<object?> routine) => Ctx.Routines.Start(routine);
    /// <summary>A service the host provides (the web client, the settings); fails clearly when missing.</summary>
    protected T Service<T>() where T : class => Ctx.Service<T>();

    /// <summary>Calls the named operation of this controller after a first delay and then every period.
    /// The name is resolved here, so a wrong one fails at once.</summary>
    protected void Repeat(string operation, double delay, double period)
    {
        var method = ControllerOperations.Find(GetType(), operation, allowPrivate: true)
            ?? throw new StartupException($"{GetType().Name} has no operation {operation} for a repeating timer.");
        var call = method.CreateDelegate<Action>(this);
        _ = new Timing.RepeatingTimer(Ctx.Scheduler, () => Ctx.Guard(GetType().Name + "." + operation, call), delay, period);
    }

    /// <summary>Ends the app through its normal exit, which saves the record.</summary>
    protected void QuitApp() => Ctx.RequestQuit();
}

/// <summary>A set-up error found at start: a missing binding, an unknown name. The app does not start.</summary>
public sealed class StartupException(string message) : Exception(message);
