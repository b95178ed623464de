using BenchmarkDotNet.Attributes;
using Quillmoor.Platform.Runtime;

namespace Quillmoor.Bench;

/// <summary>
/// One whole frame of the app (input, every controller's per-frame step, due work) on the home screen
/// with sixteen cards: with nothing shown changing (the same game time again, as when the ticker stands
/// still between two ticks), and with the ticker moving one frame's way further each call. And a whole
/// second of frames on the home screen of a player with no miners: sixty frames, one of them running
/// the once-a-second credit, which adds nothing; nothing shown changes but the ticker's place, so the
/// second should allocate nothing at all.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const double FrameSeconds = 1.0 / 60;
    private string folder = "";
    private string idleFolder = "";
    private AppRun run = null!;
    private AppRun idle = null!;
    private readonly FrameInput input = new();
    private double time;
    private double idleTime;

    [GlobalSetup]
    public void Setup()
    {
        folder = BenchApp.NewFolder();
        run = BenchApp.OpenWithSixteenCards(folder);
        run.Start();
        // The first frames fill every label and run the first tick; from then on a frame at the same
        // time changes nothing.
        time = 0.5;
        for (var i = 0; i < 3; i++) run.Frame(time, input);
        idleFolder = BenchApp.NewFolder();
        idle = BenchApp.OpenWithNoMiners(idleFolder);
        idle.Start();
        // A first minute of game time: every label filled, the texts' failures handled, the first ticks run.
        for (var i = 0; i < 3600; i++) IdleFrame();
    }

    [Benchmark]
    public void FrameWithNothingChanging() => run.Frame(time, input);

    [Benchmark]
    public void FrameWithTickerMoving()
    {
        time += FrameSeconds;
        run.Frame(time, input);
    }

    [Benchmark]
    public void SecondWithNoMiners()
    {
        for (var i = 0; i < 60; i++) IdleFrame();
    }

    private void IdleFrame()
    {
        idleTime += FrameSeconds;
        idle.Frame(idleTime, input);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        run.Abandon();
        idle.Abandon();
        Directory.Delete(folder, recursive: true);
        Directory.Delete(idleFolder, recursive: true);
    }
}
