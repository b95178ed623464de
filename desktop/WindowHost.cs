using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Desktop.Headless;
using Quillmoor.Desktop.Window;
using Quillmoor.Desktop.Window.Sdl;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;
using SkiaSharp;

namespace Quillmoor.Desktop;

/// <summary>
/// The app in a desktop window: the logical portrait screen scaled to fit, mouse and keyboard as
/// input, sixty frames a second. Closing the window, SIGINT and SIGTERM are normal exits, which
/// save the record.
/// </summary>
public static class WindowHost
{
    private const double FrameSeconds = 1.0 / 60;
    /// <summary>A run of a given number of frames logs what the frames after this one allocated on the main thread.</summary>
    private const long AllocationCountFrom = 120;
    private const string Advice = "run Quillmoor on a desktop, under a virtual display (xvfb-run quillmoor), or without a window (quillmoor --headless --script FILE).";

    /// <param name="onTerminal">Whether standard error reaches a terminal that the player sees. When it
    /// does not (a start from the desktop's menu) and the start fails once the window was open, the
    /// message is also shown in a message box; not when the program is driven (a script, a screenshot,
    /// a number of frames), where whoever drives it reads standard error.</param>
    public static int Run(CommandLine options, bool onTerminal)
    {
        var fonts = Task.Run(() => FontSet.Find(options.Font));
        var layout = LayoutLoader.LoadFolder(app.QuillmoorApp.LayoutFolder);
        var (w, h) = ((int)layout.Scene.Width, (int)layout.Scene.Height);
        // The window is opened before anything touches the record: without one, the record stays as it was.
        var backend = SdlBackend.Open("Quillmoor", w, h, out var problem);
        if (backend == null)
        {
            Console.Error.WriteLine($"{problem}: {Advice}");
            return 1;
        }
        string? startFailed = null;
        using (backend)
        {
            // A script without a record folder of its own plays on a fresh one, removed afterwards.
            var scratch = options.Script != null && options.Prefs == null
                ? Path.Combine(Path.GetTempPath(), "quillmoor-window-" + Guid.NewGuid().ToString("N")) : null;
            var folder = options.Prefs != null ? Path.GetFullPath(options.Prefs) : scratch ?? DataFolder.Default();
            try
            {
                var code = Run(options, backend, fonts, folder, out startFailed);
                // The box comes once the window has gone, so that no empty window stands behind it.
                if (startFailed != null && !onTerminal && !options.Driven)
                {
                    backend.Dispose();
                    // A sentence a line: some systems' boxes do not wrap a long line.
                    SdlBackend.ShowError("Quillmoor cannot start", startFailed.Replace(". ", ".\n", StringComparison.Ordinal));
                }
                return code;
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
    }

    private static int Run(CommandLine options, IWindowBackend backend, Task<FontSet> fonts, string folder, out string? startFailed)
    {
        startFailed = null;
        WindowScript? script = null;
        // A run on the record, with the script's set-up where a script plays (also for each later start of the script).
        AppRun OpenRun()
        {
            var settings = new Dictionary<string, string>(script?.Settings ?? [], StringComparer.Ordinal);
            foreach (var (k, v) in options.Settings) settings[k] = v;
            var appOptions = AppSetup.Options(folder, script?.Culture ?? CultureInfo.CurrentCulture,
                script?.Seed is { } seed ? new SystemRandom(seed) : new SystemRandom(),
                t => script?.Now is { } start ? new SimulatedWallClock(start, t) : new SystemWallClock(), Console.Out, settings);
            return AppRun.Open(appOptions);
        }
        if (options.Script != null)
        {
            try
            {
                Directory.CreateDirectory(folder);
                script = WindowScript.Load(options.Script, options.Shots, folder, Console.Out, OpenRun);
            }
            catch (Exception e) when (e is ScenarioException or IOException or UnauthorizedAccessException)
            {
                Console.Out.WriteLine($"scenario: {e.Message}");
                return 2;
            }
        }
        AppRun? run = null;
        try
        {
            run = OpenRun();
            run.Start();
        }
        catch (Exception e) when (e is StartupException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            startFailed = e.Message;
            run?.Abandon();
            return 1;
        }

        var stop = 0;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Volatile.Write(ref stop, 1); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Volatile.Write(ref stop, 1); });
        try
        {
            return Loop(run, backend, options, script, fonts.Result, () => Volatile.Read(ref stop) != 0);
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

    private static int Loop(AppRun hostRun, IWindowBackend backend, CommandLine options, WindowScript? script, FontSet fonts, Func<bool> stopRequested)
    {
        // The run on the screen: the host's, or a later one that the script started; after the
        // script stopped its run, the last screen stays.
        var run = hostRun;
        var screen = run.Screen!;
        var (minWidth, minHeight) = SmallestWindow.For(screen.Scene, backend.DisplayScale / backend.PixelDensity, backend.Size);
        backend.SetMinimumSize(minWidth, minHeight);
        foreach (var note in fonts.Notes) run.Log.Write(note);
        using var text = new TextShaper(fonts);
        var ui = new UiState();
        using var renderer = new SceneRenderer(text, ui);
        var states = new WindowStates(WindowLook.FromFolder(app.QuillmoorApp.LayoutFolder));
        renderer.States = states;
        var router = new InputRouter(ui)
        {
            Look = states.Look,
            ReadClipboard = backend.GetClipboardText,
            WriteClipboard = backend.SetClipboardText,
            IsDrawn = states.IsDrawn,
        };
        // A receipt card stays while the pointer rests on it or the keyboard focus is inside it.
        states.Engaged = card => router.PointerInside && IsOver(renderer.Hits, card, router.Pointer) || ui.FocusedButton is { } focused && IsInside(focused, card);
        var toasts = new Toasts(states.Look);
        var banner = new NoticeBanner(run.Notices);
        var logView = new LogView(run.Log);
        using var overlayPaint = new Painter();
        var presenter = new Presenter();
        var clock = new MonotonicClock();
        var screenshot = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
        var report = options.LayoutReport != null ? new LayoutReport(options.LayoutReport) : null;
        var stats = options.FrameStats > 0 ? new FrameStats(options.FrameStats, clock.Seconds, run.Log.Write) : null;
        var check = options.RedrawCheck > 0 ? new RedrawCheck(fonts, run.Record.Folder, options.RedrawCheck, clock.Seconds, run.Log.Write) : null;
        var surfaceCanvas = new SurfaceCanvas();
        SetIcon(backend);
        run.Log.Write("Window: a frame presents the part of the screen that changed; nothing is presented when nothing changed.");

        var events = new List<WindowEvent>();
        var next = clock.Seconds;
        // While the banner shows, and in the frame it goes, the pointer acts on it alone.
        var bannerWas = false;
        Func<Vector2, bool> blockedAt = p => logView.Open || bannerWas && Rects.Contains(banner.Drawn, p);
        long allocatedBefore = 0;
        var checkDue = clock.Seconds + options.RedrawCheck;
        long partsPresented = 0;
        var toastsPresented = -1;
        var bannerPresented = false;
        var logPresented = false;
        var overlaysBefore = default(PixelRect);
        var textInputOn = false;
        var caretArea = default(Rect);
        var cursor = CursorKind.Default;

        try
        {
            for (long frame = 1; ; frame++)
            {
                events.Clear();
                backend.Poll(events);
                var exposed = false;
                foreach (var e in events)
                {
                    if (e is WindowChanged { Change: WindowChange.CloseRequested }) return script?.Close() ?? 0;
                    if (e is WindowChanged { Change: WindowChange.Exposed or WindowChange.Shown or WindowChange.Restored }) exposed = true;
                }
                if (stopRequested()) return script?.Close() ?? 0;
                if (script != null)
                    foreach (var k in script.TakeKeys()) events.Add(InputRouter.ScriptKey(k));
                bannerWas = banner.Showing;
                // The overlays take their keys before anything under them, in the order the keys came.
                var kept = 0;
                for (var i = 0; i < events.Count; i++)
                    if (!TakenByOverlay(events[i], logView, banner)) events[kept++] = events[i];
                events.RemoveRange(kept, events.Count - kept);
                foreach (var e in events)
                {
                    if (e is PointerPressed { Down: true, Button: PointerButton.Left } p && banner.Showing && Rects.Contains(banner.Drawn, new Vector2(p.X, p.Y))) banner.Dismiss();
                    if (e is WheelTurned wheel && logView.Open) logView.Wheel(wheel.DY);
                }
                var input = router.Gather(renderer, events, clock.Seconds, blockedAt);
                for (var i = 0; i < router.LogKeys; i++) logView.Toggle();
                if (router.Cursor != cursor) backend.SetCursor(cursor = router.Cursor);

                script?.BeforeFrame(hostRun, input);
                if (script is { Finished: true, ShotDue: null }) return script.Close();
                if (script?.Run is { } played) run = played;
                screen = run.Screen ?? screen;
                if (script == null || script.FrameDue) run.Frame(script?.NextFrameTime() ?? clock.Seconds, input);
                // With a script the app's own quit ends its run, and the script plays on.
                if (script == null && run.QuitRequested) return 0;
                screen = run.Screen ?? screen;
                states.Now = script?.Time ?? clock.Seconds;
                states.Update(screen.Scene, run.Log, input);
                // Notices last a while of the game clock when a script plays, so that its screens are the same on any machine.
                toasts.Update(run.Log, script?.Time ?? clock.Seconds);
                // A first Escape closes what it closes; the hint says that a second one quits.
                if (input.BackKeyDown && states.Look.EscapeHintUnless is { } unless && states.Find(unless) is { Shown: false })
                    toasts.Show(Tone.Info, states.Look.EscapeHint, 1.0);

                // A minimised or hidden window is not painted: the app's frames go on, and what
                // changed meanwhile is painted when the window shows again.
                var finalFrame = options.ExitAfterFrames && frame >= options.Frames || script?.ShotDue != null;
                var (ww, wh) = backend.Size;
                var dpi = Math.Max(0.25f, backend.PixelDensity);
                stats?.BeginRenderer();
                text.BeginFrame(frame);
                var painted = false;
                if (backend.Visible || finalFrame)
                {
                    painted = renderer.Draw(screen.Scene, screen.Layout.Background, ww, wh, dpi);
                    report?.Update(renderer.Hits, (Platform.Scene.SceneObject?)ui.FocusedButton ?? ui.Focused ?? ui.FocusedScroll, ui.Scroll);
                    if (check != null && check.Due(clock.Seconds))
                        check.Compare(renderer, screen.Scene, screen.Layout.Background, ui, ww, wh, dpi, clock.Seconds);
                }
                TextInput(backend, renderer, ui, ref textInputOn, ref caretArea);

                // Notices go below the headers and tabs that show, the banner first and the short notices under it;
                // worked out only while one shows, so that a frame without notices looks nothing up.
                if (banner.Showing || toasts.Showing)
                {
                    banner.Top = NoticePlace.Top(states.Look, states.Find);
                    toasts.Top = banner.Top + (banner.Showing ? banner.Height(text, renderer.Screen, dpi) + NoticePlace.Gap : 0);
                }
                var overlays = default(PixelRect);
                var toastsShown = toasts.Showing ? toasts.Measure(text, renderer.Screen, dpi) : default;
                if (!toastsShown.IsEmpty) overlays = Rects.ToPixels(toastsShown, dpi);
                if (banner.Showing) overlays = Rects.Union(overlays, Rects.ToPixels(Rects.Inset(banner.Measure(text, renderer.Screen, dpi), -2), dpi));
                if (logView.Open) overlays = new PixelRect(0, 0, renderer.Kept.Width, renderer.Kept.Height);
                var overlaysChanged = toasts.Version != toastsPresented || banner.Showing != bannerPresented || bannerWas != banner.Showing
                    || logView.Open != logPresented || logView.Changed || overlays != overlaysBefore;
                overlaysBefore = overlays;
                var part = presenter.Plan(new PresentFrame(renderer.Kept.Width, renderer.Kept.Height, backend.Visible, renderer.LastResized, exposed,
                    painted ? renderer.LastRegion : default, overlays, overlaysChanged, finalFrame));
                var now = clock.Seconds;
                if (!part.IsEmpty && backend.TryGetSurface(out var surface))
                {
                    renderer.Kept.CopyTo(surface, part);
                    if (!overlays.IsEmpty && Rects.Overlap(part, overlays))
                    {
                        overlayPaint.Begin(surfaceCanvas.On(surface), dpi);
                        overlayPaint.Clip(part);
                        toasts.Draw(overlayPaint, text, renderer.Screen);
                        banner.Draw(overlayPaint, text, renderer.Screen);
                        logView.Draw(overlayPaint, text, ww, wh, renderer.Screen.S);
                        overlayPaint.End();
                        surfaceCanvas.Flush();
                    }
                    toastsPresented = toasts.Version;
                    bannerPresented = banner.Showing;
                    logPresented = logView.Open;
                    if (part.W < renderer.Kept.Width || part.H < renderer.Kept.Height)
                    {
                        backend.Present([part]);
                        partsPresented++;
                    }
                    else backend.PresentAll();
                    if (check != null && checkDue <= now && !(toasts.Showing || banner.Showing || logView.Open))
                    {
                        checkDue = now + options.RedrawCheck;
                        // What the screen shows where the window system lets it be read back (X11), else the surface.
                        var differ = backend.ReadShown(shown => SurfaceDiffers(shown, renderer.Kept), out var onScreen) ? onScreen : SurfaceDiffers(surface, renderer.Kept);
                        run.Log.Write($"Window: the window shows the kept screen but for {differ} pixels; {partsPresented} frames so far presented a part of it.");
                    }
                }
                stats?.EndRenderer();
                stats?.Frame(now, painted ? renderer.LastPainted : 0, !part.IsEmpty);
                if (frame == 1)
                {
                    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    run.Log.Write($"Window: first frame drawn {since.TotalMilliseconds:F0} ms after launch.");
                }
                if (frame == AllocationCountFrom) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                if (script?.ShotDue is { } shot)
                {
                    if (!SaveScreenshot(backend, Path.GetFullPath(shot), run)) return 1;
                    if (script.Finished) return script.Close();
                }
                else if (finalFrame)
                {
                    if (frame > AllocationCountFrom)
                        run.Log.Write($"Window: {(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)(frame - AllocationCountFrom):F0} bytes allocated a frame after frame {AllocationCountFrom}.");
                    return screenshot == null || SaveScreenshot(backend, screenshot, run) ? 0 : 1;
                }
                if (frame % 600 == 0) renderer.Sweep(screen.Scene);
                // Waits for the next frame's time; what the window system sends meanwhile waits in its queue.
                next = Math.Max(next + FrameSeconds, clock.Seconds - FrameSeconds);
                var wait = next - clock.Seconds;
                if (wait > 0.0005) backend.Sleep(wait);
            }
        }
        finally
        {
            surfaceCanvas.Dispose();
        }
    }

    /// <summary>
    /// Escape closes the log view, else dismisses the banner. While the log view is open, which
    /// covers the whole window and takes the pointer, the keyboard is its own too: no key but F12
    /// (which closes it) and no typed text reaches the screen under it.
    /// </summary>
    private static bool TakenByOverlay(WindowEvent e, LogView logView, NoticeBanner banner)
    {
        if (e is KeyPressed { Key: Key.Escape, Down: true })
        {
            if (logView.Open) logView.Toggle();
            else if (banner.Showing) banner.Dismiss();
            else return false;
            return true;
        }
        return logView.Open && e is KeyPressed { Key: not Key.F12 } or TextTyped or TextComposing;
    }

    private static bool IsOver(List<Hit> hits, Platform.Scene.SceneObject o, Vector2 at)
    {
        foreach (var h in hits)
            if (ReferenceEquals(h.Obj, o) && Rects.Contains(h.Rect, at)) return true;
        return false;
    }

    private static bool IsInside(Platform.Scene.SceneObject o, Platform.Scene.SceneObject within)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, within)) return true;
        return false;
    }

    /// <summary>Text input, with the input method, is on while a box has the focus, and the method's window follows the caret.</summary>
    private static void TextInput(IWindowBackend backend, SceneRenderer renderer, UiState ui, ref bool on, ref Rect lastCaretArea)
    {
        if (ui.Focused == null || ui.Editor == null)
        {
            if (on) backend.StopTextInput();
            on = false;
            return;
        }
        var caret = renderer.CaretArea;
        if (!on || caret != lastCaretArea) backend.StartTextInput(caret, 0);
        lastCaretArea = caret;
        on = true;
    }

    private static unsafe long SurfaceDiffers(SurfacePixels surface, KeptScreen kept)
    {
        if (surface.Width != kept.Width || surface.Height != kept.Height) return (long)kept.Width * kept.Height;
        long differ = 0;
        var a = (byte*)surface.Pixels;
        var b = (byte*)kept.Bitmap.GetPixels();
        var rowBytes = kept.Bitmap.RowBytes;
        for (var y = 0; y < kept.Height; y++)
        {
            var ra = (uint*)(a + y * surface.Pitch);
            var rb = (uint*)(b + y * rowBytes);
            for (var x = 0; x < kept.Width; x++)
                if ((ra[x] & 0xFFFFFF) != (rb[x] & 0xFFFFFF)) differ++;
        }
        return differ;
    }

    private static void SetIcon(IWindowBackend backend)
    {
        const int Size = 64;
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            paint.Color = new SKColor(0x0E, 0x13, 0x20);
            canvas.DrawRoundRect(new SKRect(0, 0, Size, Size), 14, 14, paint);
            paint.Color = new SKColor(0xF5, 0xB9, 0x42);
            canvas.DrawCircle(Size / 2f, Size / 2f, Size * 0.34f, paint);
            paint.Color = new SKColor(0xC9, 0x8F, 0x1C);
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 4;
            canvas.DrawCircle(Size / 2f, Size / 2f, Size * 0.24f, paint);
        }
        backend.SetIcon(bitmap.GetPixelSpan(), Size, Size);
    }

    private static bool SaveScreenshot(IWindowBackend backend, string path, AppRun run)
    {
        if (backend.TryGetSurface(out var surface) && Screenshots.Save(surface, path))
        {
            run.Log.Write($"Window: screenshot saved to {path}.");
            return true;
        }
        Console.Error.WriteLine($"The screenshot could not be written to {path}.");
        return false;
    }
}
