/*
 * Checks that the list of controllers handed to the app, not the layout, decides which controllers
 * exist and in what order they step, and that repeating timers reach only a controller's own
 * operations. Small probe controllers make this visible: two write their steps to the log, and one
 * counts timer ticks. Each test writes its layout to a temporary folder, opens the app, and then
 * calls Start, where missing controllers and bad timer names are reported.
 */
using Quillmoor.Platform.Runtime;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Platform;

/// <summary>Writes its start and per-frame steps to the log, so that a test can see their order.</summary>
public abstract class StepProbe : Controller
{
    /// <summary>
    /// GetType gives the derived class, so the log line carries FirstProbe or SecondProbe although
    /// the code sits in the base.
    /// </summary>
    protected override void Begin() => Log("begin " + GetType().Name);
    protected override void EachFrame() => Log("frame " + GetType().Name);
}

public sealed class FirstProbe : StepProbe;

public sealed class SecondProbe : StepProbe;

/// <summary>Asks for a repeating timer on the operation named like the object it sits on.</summary>
public sealed class TimerProbe : Controller
{
    public int ticks;

    /// <summary>
    /// The operation's name comes from the layout, so one class serves every timer test. The timer
    /// is due at once and then every second.
    /// </summary>
    protected override void Begin() => Repeat(Host.Name, 0, 1);

    private void Tick() => ticks++;
}

/// <summary>The app's list of controllers decides which controllers exist and the order of their steps.</summary>
public class ControllerListTests
{
    // The layout places SecondProbe in its first file and FirstProbe in its second.
    private static AppRun Open(TempFolder dir, IReadOnlyList<ControllerKind> controllers)
    {
        File.WriteAllText(dir.File("00.json"), """
            { "screen": { "width": 100, "height": 100 },
              "objects": [ { "name": "A", "kind": "layer", "controllers": ["SecondProbe"] } ] }
            """);
        File.WriteAllText(dir.File("10.json"), """
            { "objects": [ { "name": "B", "kind": "layer", "controllers": ["FirstProbe"] } ] }
            """);
        return AppRun.Open(new AppOptions
        {
            RecordFolder = Path.Combine(dir.Path, "record"),
            LayoutFolder = dir.Path,
            Controllers = controllers,
            LogEcho = null,
        });
    }

    public static TheoryData<string[]> Orders() => [["FirstProbe", "SecondProbe"], ["SecondProbe", "FirstProbe"]];

    [Theory]
    [MemberData(nameof(Orders))]
    public void Start_and_per_frame_steps_follow_the_list_not_the_layout(string[] order)
    {
        // Turns the names into the list in the order of the row. One of the two rows contradicts
        // the layout's order, so following the layout would fail it.
        var kinds = order.Select(n => n == "FirstProbe" ? ControllerKind.Of<FirstProbe>() : ControllerKind.Of<SecondProbe>()).ToList();
        using var dir = new TempFolder();
        using var run = Open(dir, kinds);
        run.Start();
        run.Frame(1.0 / 60, new FrameInput());
        // Other log entries are filtered out, leaving the two starts and the two steps of the
        // single frame.
        var steps = run.Log.Entries().Select(e => e.Text).Where(t => t.StartsWith("begin ", StringComparison.Ordinal) || t.StartsWith("frame ", StringComparison.Ordinal)).ToList();
        Assert.Equal([$"begin {order[0]}", $"begin {order[1]}", $"frame {order[0]}", $"frame {order[1]}"], steps);
    }

    [Fact]
    public void A_controller_missing_from_the_list_stops_the_start_even_when_its_class_exists()
    {
        using var dir = new TempFolder();
        // The layout still places FirstProbe, whose class is compiled into this assembly; only its
        // absence from the list can stop the start.
        using var run = Open(dir, [ControllerKind.Of<SecondProbe>()]);
        var e = Assert.Throws<StartupException>(() => run.Start());
        Assert.Contains("carries the controller FirstProbe, which the app does not have", e.Message);
    }

    /// <summary>
    /// Names the layer after the operation, which TimerProbe reads back through Host.Name when it
    /// begins. An operation the timer cannot use therefore fails in Start, not here.
    /// </summary>
    private static AppRun OpenTimer(TempFolder dir, string operation)
    {
        File.WriteAllText(dir.File("00.json"), $$"""
            { "screen": { "width": 100, "height": 100 },
              "objects": [ { "name": "{{operation}}", "kind": "layer", "controllers": ["TimerProbe"] } ] }
            """);
        return AppRun.Open(new AppOptions
        {
            RecordFolder = Path.Combine(dir.Path, "record"),
            LayoutFolder = dir.Path,
            Controllers = [ControllerKind.Of<TimerProbe>()],
            LogEcho = null,
        });
    }

    [Fact]
    public void A_repeating_timer_reaches_a_private_operation_of_the_controller()
    {
        using var dir = new TempFolder();
        using var run = OpenTimer(dir, "Tick");
        var screen = run.Start();
        // One frame of 2.5 s covers the ticks due at 0, 1 and 2 s, so the count is 3: overdue
        // ticks are made up, not merged into one.
        run.Frame(2.5, new FrameInput());
        Assert.Equal(3, ((TimerProbe)screen.Controllers["TimerProbe"]).ticks);
    }

    // The runtime's own members of Controller (and object's) are never operations of the app.
    [Theory]
    [InlineData("QuitApp")]
    [InlineData("Begin")]
    [InlineData("EachFrame")]
    [InlineData("Finalize")]
    [InlineData("Tock")]
    public void A_repeating_timer_on_anything_but_an_operation_of_the_controller_stops_the_start(string operation)
    {
        using var dir = new TempFolder();
        using var run = OpenTimer(dir, operation);
        var e = Assert.Throws<StartupException>(() => run.Start());
        Assert.Contains($"TimerProbe has no operation {operation} for a repeating timer", e.Message);
    }
}
