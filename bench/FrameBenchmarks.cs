using BenchmarkDotNet.Attributes;
using Quillmoor.Platform.Runtime;

namespace Quillmoor.Bench;

/// <summary>
/// One whole frame of the app (input, every controller's per-frame step, due work) on the home screen
/// with sixteen cards: with nothing shown changing (the same game time again, as when the ticker stands
/// still between two ticks), and with the ticker moving one frame's way further each call.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const double FrameSeconds = 1.0 / 60;
    private string folder = "";
    private AppRun run = null!;
    private readonly FrameInput input = new();
    private double time;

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
    }

    [Benchmark]
    public void FrameWithNothingChanging() => run.Frame(time, input);

    [Benchmark]
    public void FrameWithTickerMoving()
    {
        time += FrameSeconds;
        run.Frame(time, input);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        run.Abandon();
        Directory.Delete(folder, recursive: true);
    }
}
