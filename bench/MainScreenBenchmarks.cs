/*
 * Setup opens the app on a temporary record and binds two methods of its main controller to
 * delegates. The benchmarks call these directly, without going through a whole frame. They share
 * that one run, which Cleanup abandons before deleting its folder.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Quillmoor.Platform.Runtime;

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
        folder = BenchApp.NewFolder();
        run = BenchApp.OpenWithSixteenCards(folder);
        var screen = run.Start();
        var main = screen.Controllers["Mainscript"];
        refresh = Delegate<Action>(main, "EachFrame");
        tick = Delegate<Action>(main, "EverySecond");
    }

    /// <summary>
    /// Binding once in Setup keeps the reflection lookup out of the measured calls. The name is
    /// matched at run time, so renaming the controller's method compiles but makes Setup throw.
    /// </summary>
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
