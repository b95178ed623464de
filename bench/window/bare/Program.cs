using System.Diagnostics;
using Raylib_cs;

// A bare Raylib window the size of the app's default window: one rectangle and one line of
// text each frame at 60 frames a second, for the number of frames given, then exits. It prints
// when its first frame was drawn, measured from the process's start as the app measures its own.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(450, 800, "Bare");
Raylib.SetTargetFPS(60);
var started = Stopwatch.StartNew();
for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(14, 19, 32, 255));
    Raylib.DrawRectangle(16, 84, 418, 128, new Color(23, 30, 46, 255));
    Raylib.DrawText("Bare window " + i, 30, 120, 20, Color.White);
    Raylib.EndDrawing();
    if (i == 0)
        Console.WriteLine($"bare: first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after launch");
}
Console.WriteLine($"bare: {frames} frames in {started.Elapsed.TotalSeconds:F2} s");
Raylib.CloseWindow();
