using BenchmarkDotNet.Attributes;
using Quillmoor.Desktop.Window;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Runtime;

namespace Quillmoor.Bench;

/// <summary>
/// The window's painting of the home screen with sixteen cards, on the CPU into the kept screen, with
/// no window: a frame in which nothing shown changed (planning only, nothing painted), a frame of the
/// moving ticker (its strip painted), and the whole screen painted again at 1920x1080 and at
/// 3840x2160 (a 1920x1080 window at double density), as after a resize.
/// </summary>
[MemoryDiagnoser]
// Not sealed: BenchmarkDotNet runs a benchmark through a type that derives from its class.
public class RendererBenchmarks : IDisposable
{
    private const double FrameSeconds = 1.0 / 60;
    private string folder = "";
    private AppRun run = null!;
    private FontSet fonts = null!;
    private TextShaper text = null!;
    private SceneRenderer renderer = null!;
    private readonly FrameInput input = new();
    private double time;

    [GlobalSetup]
    public void Setup()
    {
        folder = BenchApp.NewFolder();
        run = BenchApp.OpenWithSixteenCards(folder);
        run.Start();
        fonts = FontSet.Find(null);
        text = new TextShaper(fonts);
        renderer = new SceneRenderer(text, new UiState());
        time = 0.5;
        for (var i = 0; i < 3; i++) Frame(450, 800, 1);
    }

    private bool Frame(float w, float h, float dpi)
    {
        run.Frame(time, input);
        var screen = run.Screen!;
        return renderer.Draw(screen.Scene, screen.Layout.Background, w, h, dpi);
    }

    [Benchmark]
    public bool NothingChanging() => Frame(450, 800, 1);

    [Benchmark]
    public bool TickerMoving()
    {
        time += FrameSeconds;
        return Frame(450, 800, 1);
    }

    [Benchmark]
    public bool WholeScreen1920x1080()
    {
        renderer.Invalidate();
        return Frame(1920, 1080, 1);
    }

    [Benchmark]
    public bool WholeScreen3840x2160AtDoubleDensity()
    {
        renderer.Invalidate();
        return Frame(1920, 1080, 2);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        renderer?.Dispose();
        text?.Dispose();
        fonts?.Dispose();
        run?.Abandon();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
