using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Desktop.Headless;
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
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

    /// <summary>
    /// Why no window can be opened here, in one line, or null when one can. Asked before anything
    /// touches the record, so that a start without a display, or without OpenGL, leaves it as it was.
    /// </summary>
    public static string? NoDisplay()
    {
        const string Advice = "run Quillmoor on a desktop, under a virtual display (xvfb-run quillmoor), or without a window (quillmoor --headless --script FILE).";
        var glfw = RaylibGlfw.Find(out _);
        if (glfw == null)
        {
            // Without GLFW's own answer, the environment tells whether there is a display to connect to.
            var none = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            return none ? "No display found (DISPLAY is not set): " + Advice : null;
        }
        return glfw.WhyNoWindow() switch
        {
            null => null,
            { NoDisplay: true } why => $"No display found ({why.Reason}): " + Advice,
            var why => $"The window could not be opened: OpenGL 3.3 could not be initialised ({why.Value.Reason}): " + Advice,
        };
    }

    public static int Run(CommandLine options)
    {
        var fonts = Task.Run(() => FontLocator.Find(options.Font));
        var rasterThreads = SoftwareRaster.Limit();
        if (NoDisplay() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        // A script without a record folder of its own plays on a fresh one, removed afterwards.
        var scratch = options.Script != null && options.Prefs == null
            ? Path.Combine(Path.GetTempPath(), "quillmoor-window-" + Guid.NewGuid().ToString("N")) : null;
        var folder = options.Prefs != null ? Path.GetFullPath(options.Prefs) : scratch ?? DataFolder.Default();
        try
        {
            return Run(options, fonts, folder, rasterThreads);
        }
        finally
        {
            if (scratch != null && Directory.Exists(scratch))
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static int Run(CommandLine options, Task<FontChoice> fonts, string folder, string? rasterThreads)
    {
        WindowScript? script = null;
        if (options.Script != null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                script = WindowScript.Load(options.Script, options.Shots, folder, Console.Out);
            }
            catch (Exception e) when (e is ScenarioException or IOException or UnauthorizedAccessException)
            {
                Console.Out.WriteLine($"scenario: {e.Message}");
                return 2;
            }
        }
        var settings = new Dictionary<string, string>(script?.Settings ?? [], StringComparer.Ordinal);
        foreach (var (k, v) in options.Settings) settings[k] = v;
        var appOptions = AppSetup.Options(folder, script?.Culture ?? CultureInfo.CurrentCulture,
            script?.Seed is { } seed ? new SystemRandom(seed) : new SystemRandom(),
            t => script?.Now is { } start ? new SimulatedWallClock(start, t) : new SystemWallClock(), Console.Out, settings);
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
        var opened = true;
        try
        {
            var code = Loop(run, options, script, fonts, rasterThreads, () => Volatile.Read(ref stop) != 0);
            opened = code != NoWindow;
            return opened ? code : 1;
        }
        catch (Exception e)
        {
            run.Log.Write($"Window: stopped by an error: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            // Without a window nothing was played: the record is left exactly as it was found.
            if (opened) run.Exit();
            else run.Abandon();
        }
    }

    /// <summary>What the loop gives when the window could not be opened at all.</summary>
    private const int NoWindow = -1;

    private static int Loop(AppRun run, CommandLine options, WindowScript? script, Task<FontChoice> fontSearch, string? rasterThreads, Func<bool> stopRequested)
    {
        var screen = run.Screen!;
        var glfw = RaylibGlfw.Find(out var glfwProblem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        var (w, h) = ((int)screen.Scene.Width, (int)screen.Scene.Height);
        // Raylib reports a failure to open the window in several lines of its own; the one line below says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(w, h, "Quillmoor");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsWindowReady())
        {
            // Nothing of the window may be closed or drawn now: Raylib has no window to act on.
            run.Log.Write("Window: the window could not be opened.");
            Console.Error.WriteLine("The window could not be opened: the display gives no OpenGL 3.3 context. Run Quillmoor on a display with OpenGL, "
                + "under a virtual display (xvfb-run quillmoor), or without a window (quillmoor --headless --script FILE).");
            return NoWindow;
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
            var states = new WindowStates(WindowLook.FromFolder(app.QuillmoorApp.LayoutFolder));
            renderer.States = states;
            var router = new InputRouter(ui) { Look = states.Look };
            var toasts = new Toasts(states.Look);
            using var events = new WindowEvents(glfw);
            var glx = GlxWindow.Open(copyParts: true, out var glxProblem);
            // Set already where the start asked GLX about the display; elsewhere set now.
            GlxWindow.KeepGoingOnXErrors();
            var xErrorsLogged = GlxWindow.XErrors;
            run.Log.Write(GlxWindow.Describe(glx, glxProblem));
            run.Log.Write(GlxWindow.Renderer(rasterThreads));
            run.Log.Write(events.Complete
                ? "Window: every mouse press and release is queued from GLFW's callbacks."
                : $"Window: mouse buttons are read once a frame, so a click within one frame may be lost: {glfwProblem}.");
            var banner = new NoticeBanner(run.Notices);
            var logView = new LogView(run.Log);
            var clock = new MonotonicClock();
            var screenshot = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
            var next = clock.Seconds;
            var presented = double.NegativeInfinity;
            var overlayWasOpen = false;
            // Whether the last frame presented left the back buffer other than the kept screen: the
            // banner, the log or notices drawn over it in the texture's way, or buffers swapped.
            var coveredLast = false;
            // Notices drawn over the kept screen in the back buffer, where they stay until painted over.
            var toastsInBack = false;
            var toastsPresented = 0;
            var report = options.LayoutReport != null ? new LayoutReport(options.LayoutReport) : null;
            var stats = options.FrameStats > 0 ? new FrameStats(options.FrameStats, clock.Seconds, run.Log.Write) : null;
            var check = options.RedrawCheck > 0 ? new RedrawCheck(choice, run.Record.Folder, options.RedrawCheck, clock.Seconds, run.Log.Write) : null;

            // While the banner shows, and in the frame it goes, the pointer acts on it alone.
            var bannerWas = false;
            var wasHidden = false;
            var visible = true;
            Func<Vector2, bool> blockedAt = p => logView.Open || bannerWas && banner.WasAt(p);
            long allocatedBefore = 0;
            var presentCheckDue = clock.Seconds + options.RedrawCheck;
            long partsPresented = 0;

            for (long frame = 1; ; frame++)
            {
                if (Raylib.WindowShouldClose() || stopRequested()) return script?.Close() ?? 0;
                router.ReadKeys();
                if (script != null)
                    foreach (var k in script.TakeKeys()) router.Inject(k);
                if (router.Pressed(KeyboardKey.F12)) logView.Toggle();
                var pointer = events.TakeFrame();
                bannerWas = banner.Showing;
                for (var i = 0; i < pointer.Count; i++)
                    if (pointer[i].Down && pointer[i].Button == MouseButton.Left && banner.Contains(pointer[i].Position)) banner.Dismiss();
                if (logView.Open) logView.Wheel(Raylib.GetMouseWheelMove());
                var input = router.Gather(renderer, pointer, clock.Seconds, blockedAt);

                script?.BeforeFrame(run, input);
                if (script is { Finished: true, ShotDue: null }) return script.Close();
                screen = run.Screen!;
                run.Frame(script?.NextFrameTime() ?? clock.Seconds, input);
                if (run.QuitRequested) return script?.Close() ?? 0;
                states.Update(run.Screen!.Scene, run.Log, input);
                // Notices last a while of the game clock when a script plays, so that its screens are the same on any machine.
                toasts.Update(run.Log, script?.Time ?? clock.Seconds);
                // A first Escape closes what it closes; the hint says that a second one quits.
                if (input.BackKeyDown && states.Look.EscapeHintUnless is { } unless && states.Find(unless) is { Shown: false })
                    toasts.Show(Tone.Info, states.Look.EscapeHint, 1.0);

                // A minimised or hidden window is not painted: the app's frames go on, and what
                // changed meanwhile is painted when the window shows again.
                var finalFrame = options.ExitAfterFrames && frame >= options.Frames || script?.ShotDue != null;
                if (frame % 15 == 1) visible = events.Visible();
                if (!finalFrame && !visible)
                {
                    wasHidden = true;
                    stats?.Frame(clock.Seconds, 0, false);
                    Pace();
                    continue;
                }

                stats?.BeginRenderer();
                glyphs.BeginFrame(frame);
                text.BeginFrame(frame);
                renderer.CollectText(screen.Scene);
                var dpi = Math.Max(1f, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()));
                var (ww, wh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // Where the window keeps its back buffer between frames (it presents by copying from
                // it), the kept screen is painted there, so that a frame is one batch and presents what
                // it painted; notices are drawn over it there, and where they were is painted again
                // when they change. The banner or the log over the screen sends the painting to the
                // kept screen's own texture, from which the screen under them is copied back each frame.
                var overlays = banner.Showing || logView.Open;
                var direct = glx is { CopiesParts: true } && !overlays;
                var toastsChanged = toasts.Version != toastsPresented;
                if (toastsInBack && (toastsChanged || !direct))
                {
                    renderer.Damage(toasts.Drawn);
                    toastsInBack = false;
                }
                Raylib.BeginDrawing();
                var changed = renderer.Draw(screen.Scene, screen.Layout.Background, ww, wh, dpi, intoBack: direct);
                report?.Update(renderer.Hits, (SceneObject?)ui.FocusedButton ?? ui.Focused);
                // Notices drawn in the back buffer are not of the kept screen: the check waits until they go.
                if (check != null && !toastsInBack && check.Due(clock.Seconds))
                    check.Compare(renderer, screen.Scene, screen.Layout.Background, ui, ww, wh, dpi, clock.Seconds);
                // Nothing new on screen: the window keeps showing the last frame, and the frame costs
                // no drawing. It is shown again when the window system lost it (the window was
                // uncovered or shown again), and now and then all the same: often where the window
                // system cannot say so, seldom where it can.
                var now = clock.Seconds;
                var whole = events.TakeExposed() || wasHidden || now - presented > (events.Exposures ? 2.0 : 0.25) || frame == 1;
                var present = changed || banner.Showing || toastsChanged || logView.Open || overlayWasOpen || whole || finalFrame;
                overlayWasOpen = banner.Showing || logView.Open;
                toastsPresented = toasts.Version;
                wasHidden = false;
                var shown = (X: 0, Y: 0, W: Raylib.GetRenderWidth(), H: Raylib.GetRenderHeight());
                if (present)
                {
                    var coveredBefore = coveredLast;
                    // Painted the texture's way, the back buffer gets the banner, the log or notices over it, or is swapped.
                    coveredLast = !direct;
                    if (direct)
                    {
                        var part = changed ? renderer.LastRegion : default;
                        // Notices again over what was painted under them, or over the screen copied back from under the banner or the log.
                        if (toasts.Showing && (toastsChanged || coveredBefore || changed && Rects.Overlap(part, renderer.DevicePixels(toasts.Drawn))))
                        {
                            toasts.Draw(text, renderer.Screen);
                            toastsInBack = true;
                            part = Rects.Union(part, renderer.DevicePixels(toasts.Drawn));
                        }
                        // Only what changed, where nothing else asks for the whole: an overlay in the
                        // last frame presented, the window system having lost the window, a resize.
                        if (!whole && !coveredBefore && part.W > 0 && renderer.LastPainted < 1)
                        {
                            shown = renderer.InWindow(part);
                            partsPresented++;
                        }
                    }
                    else
                    {
                        renderer.Present();
                        toasts.Draw(text, renderer.Screen);
                        banner.Draw(text, renderer.Screen);
                        logView.Draw(text, ww, wh, renderer.Screen.S);
                        renderer.BackCovered();
                    }
                    presented = now;
                }
                Rlgl.DrawRenderBatchActive();
                stats?.EndRenderer();
                stats?.Frame(now, renderer.LastPainted, present);
                if (frame == 1)
                {
                    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    run.Log.Write($"Window: first frame drawn {since.TotalMilliseconds:F0} ms after launch.");
                }
                if (frame == AllocationCountFrom) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                if (script?.ShotDue is { } shot)
                {
                    if (!SaveScreenshot(Path.GetFullPath(shot), run)) return 1;
                    if (script.Finished) return script.Close();
                }
                else if (finalFrame)
                {
                    if (frame > AllocationCountFrom)
                        run.Log.Write($"Window: {(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)(frame - AllocationCountFrom):F0} bytes allocated a frame after frame {AllocationCountFrom}.");
                    return screenshot == null || SaveScreenshot(screenshot, run) ? 0 : 1;
                }
                // The frame ends here rather than in EndDrawing, whose built-in F12 screenshot would
                // drop files into the working folder: F12 is the log view's key.
                if (present)
                {
                    // A window just resized is presented by swapping buffers, which makes the driver
                    // take the window's new size for its back buffer; the next frame then paints
                    // and presents all of it again.
                    if (glx is { CopiesParts: true } && !renderer.LastResized) glx.Present(shown.X, shown.Y, shown.W, shown.H);
                    else
                    {
                        Raylib.SwapScreenBuffer();
                        renderer.BackCovered();
                        coveredLast = true;
                    }
                    if (check != null && glx != null && presentCheckDue <= now && !(toasts.Showing || banner.Showing || logView.Open))
                    {
                        presentCheckDue = now + options.RedrawCheck;
                        run.Log.Write(glx.ShownDiffers(renderer.KeptTexture()) is { } differ
                            ? $"Window: the window shows the kept screen but for {differ} pixels; {partsPresented} frames so far presented a part of it."
                            : "Window: what the window shows could not be read back.");
                    }
                }
                if (GlxWindow.XErrors != xErrorsLogged)
                {
                    run.Log.Write($"Window: the X server refused {GlxWindow.XErrors - xErrorsLogged} request(s) ({GlxWindow.LastXError}); the window goes on.");
                    xErrorsLogged = GlxWindow.XErrors;
                }
                Pace();
                if (frame % 600 == 0) glyphs.Sweep();
            }

            // Waits for the next frame's time, then reads what the window system sent meanwhile.
            void Pace()
            {
                next = Math.Max(next + FrameSeconds, clock.Seconds - FrameSeconds);
                var wait = next - clock.Seconds;
                if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
                Raylib.PollInputEvents();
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
