using System.Reflection;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Timing;

namespace Quillmoor.Platform.Runtime;

/// <summary>Input gathered by the host for one frame: the back key, presses and typed text.</summary>
public sealed class FrameInput
{
    public static FrameInput None => new();
    public bool BackKeyDown { get; set; }
    public List<Button> Presses { get; } = new();
    public List<(InputBox Box, string Text)> TextEdits { get; } = new();
}

/// <summary>
/// One laid-out screen: the scene built from the layout, its controllers with their bindings,
/// and its due work. <see cref="Frame"/> runs one frame in the fixed order.
/// </summary>
public sealed class AppScreen
{
    private readonly ScreenContext ctx;
    private readonly List<(string Name, Controller Controller)> ordered;
    private double lastFrame;

    /// <param name="startTime">The run's game time when this screen is laid out: 0 at the start of a run,
    /// the time of the last frame when the screen is laid out again, so that its timers start then and
    /// its first frame time is that of a frame.</param>
    internal AppScreen(AppRun run, BuiltLayout layout, double startTime)
    {
        Layout = layout;
        Scheduler = new Scheduler();
        Scheduler.SetTime(startTime);
        lastFrame = startTime;
        Routines = new Routines(Scheduler, run.ReportFailure);
        ctx = new ScreenContext { Run_ = run, Scene = layout.Scene, Scheduler = Scheduler, Routines = Routines };
        var problems = new List<string>();
        ordered = Construct(run.Options.ControllerTypes, layout, problems);
        var byName = ordered.ToDictionary(c => c.Name, c => c.Controller, StringComparer.Ordinal);
        Bound = Binder.Bind(byName, layout, problems);
        Operations = ResolveButtons(byName, layout.Scene, problems);
        if (problems.Count > 0)
            throw new StartupException("The screen cannot start:\n  " + string.Join("\n  ", problems));
        Controllers = byName;
    }

    public BuiltLayout Layout { get; }
    public Scene.Scene Scene => Layout.Scene;
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    /// <summary>Every bound object by "Controller.field".</summary>
    public IReadOnlyDictionary<string, SceneObject> Bound { get; }
    /// <summary>The button of every bound operation by "Controller.Operation".</summary>
    public IReadOnlyDictionary<string, Button> Operations { get; }
    public IReadOnlyDictionary<string, Controller> Controllers { get; }
    public double Time => Scheduler.Now;
    private bool QuitRequested => ctx.Run_.QuitRequested;

    private List<(string, Controller)> Construct(IReadOnlyList<Type> types, BuiltLayout layout, List<string> problems)
    {
        var known = types.ToDictionary(t => t.Name, StringComparer.Ordinal);
        var result = new List<(string Name, Controller C, int Order)>();
        foreach (var p in layout.Placements)
        {
            if (!known.TryGetValue(p.Controller, out var type))
            {
                problems.Add($"{p.File}: the object {p.Host.Name} carries the controller {p.Controller}, which the app does not have");
                continue;
            }
            if (result.Any(r => r.Name == p.Controller))
            {
                problems.Add($"{p.File}: the controller {p.Controller} is placed twice");
                continue;
            }
            Controller c;
            try { c = (Controller)Activator.CreateInstance(type)!; }
            catch (TargetInvocationException e) { throw new StartupException($"{p.Controller} could not be constructed: {e.InnerException?.Message}"); }
            c.Attach(ctx, p.Host);
            var order = type.GetCustomAttribute<ScreenControllerAttribute>()?.Order ?? int.MaxValue;
            result.Add((p.Controller, c, order));
        }
        return result.OrderBy(r => r.Order).Select(r => (r.Name, r.C)).ToList();
    }

    private Dictionary<string, Button> ResolveButtons(IReadOnlyDictionary<string, Controller> controllers, Scene.Scene scene, List<string> problems)
    {
        var ops = new Dictionary<string, Button>(StringComparer.Ordinal);
        foreach (var button in scene.Objects.OfType<Button>())
        {
            var dot = button.Calls.IndexOf('.');
            var ctrlName = dot > 0 ? button.Calls[..dot] : "";
            var opName = dot > 0 ? button.Calls[(dot + 1)..] : "";
            if (!controllers.TryGetValue(ctrlName, out var controller))
            {
                problems.Add($"the button {button.Name} calls {button.Calls}, but no controller {(ctrlName.Length > 0 ? ctrlName : "named")} is on the screen");
                continue;
            }
            var method = ControllerOperations.Find(controller.GetType(), opName, allowPrivate: false);
            if (method == null)
            {
                problems.Add($"the button {button.Name} calls {button.Calls}, but {ctrlName} has no public operation {opName} without arguments");
                continue;
            }
            var call = method.CreateDelegate<Action>(controller);
            var what = button.Calls;
            button.Press = () => ctx.Guard(what, call);
            ops.TryAdd(button.Calls, button);
        }
        return ops;
    }

    /// <summary>Runs the start steps in controller order. Set-up errors stop the start.</summary>
    internal void Begin()
    {
        foreach (var (name, c) in ordered)
        {
            try { c.Begin(); }
            catch (StartupException) { throw; }
            catch (Exception e) { throw new StartupException($"The start step of {name} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Runs one frame at game time <paramref name="time"/>: input, per-frame steps, due work.</summary>
    public void Frame(double time, FrameInput input)
    {
        Scheduler.SetTime(time);
        ctx.FrameTime = (float)Math.Max(0, time - lastFrame);
        lastFrame = time;
        ctx.BackKeyDown = input.BackKeyDown;
        try
        {
            foreach (var (box, text) in input.TextEdits) box.Text = text;
            // Quitting ends the app at once: nothing of the frame runs after the operation that asked for it.
            foreach (var b in input.Presses)
            {
                b.Press?.Invoke();
                if (QuitRequested) return;
            }
            foreach (var (name, c) in ordered)
            {
                ctx.Guard(name + " per-frame step", c.EachFrame);
                if (QuitRequested) return;
            }
            Scheduler.RunDue(time, e => ctx.Run_.ReportFailure($"Due work failed: {e.GetType().Name}: {e.Message}"), () => QuitRequested);
        }
        finally
        {
            ctx.BackKeyDown = false;
            ctx.FrameTime = 0;
        }
    }

    /// <summary>Runs an operation between frames, as the host does for a press outside the frame.</summary>
    public void Press(Button button) => button.Press?.Invoke();

    internal void Close() => Routines.Stop();
}
