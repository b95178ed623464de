using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Quillmoor.Desktop;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Bench;

/// <summary>The main screen's per-frame refresh and the mining tick with all sixteen slots occupied, and a durable save.</summary>
[MemoryDiagnoser]
public class MainScreenBenchmarks
{
    private string folder = "";
    private AppRun run = null!;
    private Action refresh = null!;
    private Action tick = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "quillmoor-bench-" + Guid.NewGuid().ToString("N"));
        var codes = new[] { 1.1f, 1.2f, 1.3f, 1.4f };
        var record = new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(123.45678f), ["name"] = PrefValue.Of("Ada Lovelace"), ["email"] = PrefValue.Of("ada@example.com"), ["wallet"] = PrefValue.Of("0x52908400098527886E0F7030069857D2E4169EE7") };
        for (var k = 1; k <= 16; k++) record["zan" + k] = PrefValue.Of(codes[(k - 1) % 4]);
        for (var t = 0; t < 4; t++) record[new[] { "miner1", "miner2", "miner5", "miner9" }[t]] = PrefValue.Of(4f);
        new RecordFile(folder).Write(record);
        run = AppRun.Open(AppSetup.Options(folder, CultureInfo.GetCultureInfo("en-US"), new SystemRandom(1),
            _ => new SystemWallClock(), null, new Dictionary<string, string>()));
        var screen = run.Start();
        var main = screen.Controllers["Mainscript"];
        refresh = Delegate<Action>(main, "EachFrame");
        tick = Delegate<Action>(main, "EverySecond");
    }

    private static T Delegate<T>(object target, string name) where T : Delegate =>
        target.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.CreateDelegate<T>(target);

    [Benchmark]
    public void Refresh() => refresh();

    [Benchmark]
    public void Tick() => tick();

    [Benchmark]
    public void SaveWithFlush()
    {
        run.Prefs.SetInt("IsFirst", 1);
        run.Prefs.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        run.Abandon();
        Directory.Delete(folder, recursive: true);
    }
}
