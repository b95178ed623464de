using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// The app in a desktop window: the logical portrait screen scaled to fit, mouse and keyboard as
/// input, one frame per display refresh (60 a second where there is no vertical sync).
/// Closing the window, SIGINT and SIGTERM are normal exits, which save the record.
/// </summary>
public static class WindowHost
{
    private const double FrameSeconds = 1.0 / 60;
    /// <summary>A run of a given number of frames logs what the frames after this one allocated on the main thread.</summary>
    private const long AllocationCountFrom = 120;

    public static int Run(CommandLine options)
    {
        var fonts = Task.Run(() => FontLocator.Find(options.Font));
        var folder = options.Prefs != null ? Path.GetFullPath(options.Prefs) : DataFolder.Default();
        var appOptions = AppSetup.Options(folder, CultureInfo.CurrentCulture, new SystemRandom(),
            _ => new SystemWallClock(), Console.Out, options.Settings);
        AppRun? run = null;
        try
        {
            run = AppRun.Open(appOptions);
            run.Start();
        }
        catch (Exception e) when (e is StartupException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            run?.Abandon();
            return 1;
        }

        var stop = 0;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Volatile.Write(ref stop, 1); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Volatile.Write(ref stop, 1); });
        try
        {
            return Loop(run, options, fonts, () => Volatile.Read(ref stop) != 0);
        }
        catch (Exception e)
        {
            run.Log.Write($"Window: stopped by an error: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            run.Exit();
        }
    }

    private static int Loop(AppRun run, CommandLine options, Task<FontChoice> fontSearch, Func<bool> stopRequested)
    {
        var screen = run.Screen!;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        var (w, h) = ((int)screen.Scene.Width, (int)screen.Scene.Height);
        Raylib.InitWindow(w, h, "Quillmoor");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no display?). Run a scenario with --headless --script FILE instead.");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(w / 3, h / 3);
            FitToMonitor(w, h);

            var choice = fontSearch.Result;
            foreach (var note in choice.Notes) run.Log.Write(note);
            run.Log.Write(GlyphCache.Describe(choice));
            using var glyphs = new GlyphCache(choice, run.Log.Write);
            var text = new TextPainter(glyphs);
            var ui = new UiState();
            using var renderer = new SceneRenderer(text, ui);
            var router = new InputRouter(ui);
            var banner = new NoticeBanner(run.Notices);
            var logView = new LogView(run.Log);
            var clock = new MonotonicClock();
            var screenshot = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
            var next = clock.Seconds;
            var presented = double.NegativeInfinity;
            var overlayWasOpen = false;
            long allocatedBefore = 0;

            for (long frame = 1; ; frame++)
            {
                if (Raylib.WindowShouldClose() || stopRequested()) return 0;
                router.ReadKeys();
                if (router.Pressed(KeyboardKey.F12)) logView.Toggle();
                var mouse = Raylib.GetMousePosition();
                var overBanner = banner.Contains(mouse);
                if (overBanner && Raylib.IsMouseButtonPressed(MouseButton.Left)) banner.Dismiss();
                if (logView.Open) logView.Wheel(Raylib.GetMouseWheelMove());
                var input = router.Gather(renderer, clock.Seconds, overBanner || logView.Open);

                screen = run.Screen!;
                run.Frame(clock.Seconds, input);
                if (run.QuitRequested) return 0;

                glyphs.BeginFrame(frame);
                text.BeginFrame(frame);
                renderer.CollectText(screen.Scene);
                var dpi = Math.Max(1f, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()));
                var (ww, wh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Raylib.BeginDrawing();
                var changed = renderer.Draw(screen.Scene, screen.Layout.Background, ww, wh, dpi);
                // Nothing new on screen: the window keeps showing the last frame, and the frame costs
                // no drawing. It is shown again now and then all the same, in case the window was covered.
                var now = clock.Seconds;
                var present = changed || banner.Showing || logView.Open || overlayWasOpen || now - presented > 0.25
                    || frame == 1 || (options.ExitAfterFrames && frame >= options.Frames);
                overlayWasOpen = banner.Showing || logView.Open;
                if (present)
                {
                    renderer.Present();
                    banner.Draw(text, renderer.Screen);
                    logView.Draw(text, ww, wh, renderer.Screen.S);
                    presented = now;
                }
                Rlgl.DrawRenderBatchActive();
                if (frame == 1)
                {
                    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    run.Log.Write($"Window: first frame drawn {since.TotalMilliseconds:F0} ms after launch.");
                }
                if (frame == AllocationCountFrom) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                if (options.ExitAfterFrames && frame >= options.Frames)
                {
                    if (frame > AllocationCountFrom)
                        run.Log.Write($"Window: {(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)(frame - AllocationCountFrom):F0} bytes allocated a frame after frame {AllocationCountFrom}.");
                    return screenshot == null || SaveScreenshot(screenshot, run) ? 0 : 1;
                }
                // The frame ends here rather than in EndDrawing, whose built-in F12 screenshot would
                // drop files into the working folder: F12 is the log view's key.
                if (present) Raylib.SwapScreenBuffer();
                next = Math.Max(next + FrameSeconds, clock.Seconds - FrameSeconds);
                var wait = next - clock.Seconds;
                if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
                Raylib.PollInputEvents();
                if (frame % 600 == 0) glyphs.Sweep();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Makes the default window smaller on a monitor too low for the logical screen.</summary>
    private static void FitToMonitor(int w, int h)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mh <= 0 || h <= mh * 0.9) return;
        var nh = (int)(mh * 0.85);
        Raylib.SetWindowSize(nh * w / h, nh);
    }

    private static bool SaveScreenshot(string path, AppRun run)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path))
            {
                run.Log.Write($"Window: screenshot saved to {path}.");
                return true;
            }
            Console.Error.WriteLine($"The screenshot could not be written to {path}.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
