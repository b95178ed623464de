using BenchmarkDotNet.Attributes;
using Quillmoor.Platform.Runtime;

namespace Quillmoor.Bench;

/// <summary>
/// A whole second of frames on the home screen of a player with no miners: sixty frames, one of
/// them running the once-a-second credit, which adds nothing. Nothing the player sees changes but
/// the ticker's place, so the second should allocate nothing at all.
/// </summary>
[MemoryDiagnoser]
public class IdleSecondBenchmarks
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
        run = BenchApp.OpenWithNoMiners(folder);
        run.Start();
        // A first minute of game time: every label filled, the texts' failures handled, the first ticks run.
        for (var i = 0; i < 3600; i++) Frame();
    }

    [Benchmark]
    public void SecondWithNoMiners()
    {
        for (var i = 0; i < 60; i++) Frame();
    }

    private void Frame()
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
