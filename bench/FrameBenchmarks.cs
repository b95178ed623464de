using System.Globalization;
using BenchmarkDotNet.Attributes;
using Quillmoor.Desktop;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;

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
        folder = Path.Combine(Path.GetTempPath(), "quillmoor-bench-" + Guid.NewGuid().ToString("N"));
        var codes = new[] { 1.1f, 1.2f, 1.3f, 1.4f };
        var record = new Dictionary<string, PrefValue>
        {
            ["balbit"] = PrefValue.Of(1234.5f), ["name"] = PrefValue.Of("Ada Lovelace"), ["email"] = PrefValue.Of("ada@example.com"),
            ["wallet"] = PrefValue.Of("0x52908400098527886E0F7030069857D2E4169EE7"),
            ["IsFirst"] = PrefValue.Of(1), ["IsSecond"] = PrefValue.Of(1), ["IsThird"] = PrefValue.Of(1),
        };
        for (var k = 1; k <= 16; k++) record["zan" + k] = PrefValue.Of(codes[(k - 1) % 4]);
        foreach (var count in new[] { "miner1", "miner2", "miner5", "miner9" }) record[count] = PrefValue.Of(4f);
        new RecordFile(folder).Write(record);
        run = AppRun.Open(AppSetup.Options(folder, CultureInfo.GetCultureInfo("en-US"), new SystemRandom(1),
            _ => new SystemWallClock(), null, new Dictionary<string, string> { ["texthost"] = "http://127.0.0.1:9", ["mailrelay"] = "http://127.0.0.1:9" }));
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
