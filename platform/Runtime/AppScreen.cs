using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Timing;

namespace Quillmoor.Platform.Runtime;

/// <summary>
/// One laid-out screen: the scene built from the layout, its controllers with their bindings,
/// and its due work. <see cref="Frame"/> runs one frame in the fixed order.
/// </summary>
public sealed class AppScreen
{
    private readonly ScreenContext ctx;
    private readonly List<(ControllerKind Kind, Controller Controller)> ordered;
    // Made once, so that a frame in which nothing happens allocates nothing.
    private readonly (string What, Action Step)[] steps;
    private readonly Action<Exception> dueWorkFailed;
    private readonly Func<bool> quitRequested;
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
        ctx = new ScreenContext { App = run, Scene = layout.Scene, Scheduler = Scheduler, Routines = Routines };
        var problems = new List<string>();
        ordered = Construct(run.Options.Controllers, layout, problems);
        var byName = ordered.ToDictionary(c => c.Kind.Name, c => c.Controller, StringComparer.Ordinal);
        Bound = Binder.Bind(ordered, layout, problems);
        Operations = ResolveButtons(ordered, layout.Scene, problems);
        if (problems.Count > 0)
            throw new StartupException("The screen cannot start:\n  " + string.Join("\n  ", problems));
        Controllers = byName;
        steps = ordered.Select(c => (c.Kind.Name + " per-frame step", (Action)c.Controller.EachFrame)).ToArray();
        dueWorkFailed = e => ctx.App.ReportFailure($"Due work failed: {e.GetType().Name}: {e.Message}");
        quitRequested = () => QuitRequested;
    }

    public BuiltLayout Layout { get; }
    public SceneGraph Scene => Layout.Scene;
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    /// <summary>Every bound object by "Controller.field".</summary>
    public IReadOnlyDictionary<string, SceneObject> Bound { get; }
    /// <summary>The button of every bound operation by "Controller.Operation".</summary>
    public IReadOnlyDictionary<string, Button> Operations { get; }
    public IReadOnlyDictionary<string, Controller> Controllers { get; }
    public double Time => Scheduler.Now;
    private bool QuitRequested => ctx.App.QuitRequested;

    /// <summary>
    /// Makes one controller for every placement in the layout. They run in the order of the app's
    /// list, whatever the order of the layout's files.
    /// </summary>
    private List<(ControllerKind Kind, Controller Controller)> Construct(IReadOnlyList<ControllerKind> kinds, BuiltLayout layout, List<string> problems)
    {
        var placed = new Dictionary<string, Controller>(StringComparer.Ordinal);
        foreach (var p in layout.Placements)
        {
            var kind = kinds.FirstOrDefault(k => k.Name == p.Controller);
            if (kind == null)
            {
                problems.Add($"{p.File}: the object {p.Host.Name} carries the controller {p.Controller}, which the app does not have");
                continue;
            }
            if (placed.ContainsKey(p.Controller))
            {
                problems.Add($"{p.File}: the controller {p.Controller} is placed twice");
                continue;
            }
            Controller c;
            try { c = kind.Create(); }
            catch (Exception e) { throw new StartupException($"{p.Controller} could not be constructed: {e.Message}"); }
            c.Attach(ctx, p.Host, kind);
            placed.Add(p.Controller, c);
        }
        return kinds.Where(k => placed.ContainsKey(k.Name)).Select(k => (k, placed[k.Name])).ToList();
    }

    private Dictionary<string, Button> ResolveButtons(IReadOnlyList<(ControllerKind Kind, Controller Controller)> controllers, SceneGraph scene, List<string> problems)
    {
        var ops = new Dictionary<string, Button>(StringComparer.Ordinal);
        foreach (var button in scene.Objects.OfType<Button>())
        {
            var dot = button.Calls.IndexOf('.');
            var ctrlName = dot > 0 ? button.Calls[..dot] : "";
            var opName = dot > 0 ? button.Calls[(dot + 1)..] : "";
            var (kind, controller) = controllers.FirstOrDefault(c => c.Kind.Name == ctrlName);
            if (kind == null)
            {
                problems.Add($"the button {button.Name} calls {button.Calls}, but no controller {(ctrlName.Length > 0 ? ctrlName : "named")} is on the screen");
                continue;
            }
            var method = ControllerOperations.Find(kind.Type, opName, allowPrivate: false);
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
        foreach (var (kind, c) in ordered)
        {
            try { c.Begin(); }
            catch (StartupException) { throw; }
            catch (Exception e) { throw new StartupException($"The start step of {kind.Name} failed: {e.GetType().Name}: {e.Message}"); }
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
            foreach (var (what, step) in steps)
            {
                ctx.Guard(what, step);
                if (QuitRequested) return;
            }
            Scheduler.RunDue(time, dueWorkFailed, quitRequested);
        }
        finally
        {
            ctx.BackKeyDown = false;
            ctx.FrameTime = 0;
        }
    }

    /// <summary>Runs an operation between frames, as the host does for a press outside the frame.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Pressing is an act on this screen: its hosts and tests press through the screen they run.")]
    public void Press(Button button) => button.Press?.Invoke();

    internal void Close() => Routines.Stop();
}
