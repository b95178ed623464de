using Quillmoor.Desktop.Window;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Runtime;

namespace Quillmoor.Desktop.Headless;

/// <summary>
/// The window's layout pass run without a window, after every frame of a headless script: where
/// each shown button, box and scrolling text would be in a window of the logical screen's size,
/// written as the window's --layout-report writes it, for tools that check the screen without a display.
/// </summary>
public sealed class HeadlessLayoutReport : IDisposable
{
    private readonly FontSet fonts = FontSet.Find(null);
    private readonly TextShaper text;
    private readonly LayoutPass pass;
    private readonly WindowStates states = new(WindowLook.FromFolder(app.QuillmoorApp.LayoutFolder));
    private readonly LayoutReport report;
    private readonly FrameInput none = new();
    private long frame;

    public HeadlessLayoutReport(string path)
    {
        text = new TextShaper(fonts);
        pass = new LayoutPass(text, new UiState()) { States = states };
        report = new LayoutReport(path);
    }

    /// <summary>Lays out the run's screen as it is now and writes the report when it changed.</summary>
    public void After(AppRun? run)
    {
        if (run?.Screen is not { } screen) return;
        text.BeginFrame(++frame);
        states.Update(screen.Scene, run.Log, none);
        pass.Run(screen.Scene, screen.Scene.Width, screen.Scene.Height, 1);
        report.Update(pass.Hits);
    }

    public void Dispose()
    {
        text.Dispose();
        fonts.Dispose();
    }
}
