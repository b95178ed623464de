using System.Diagnostics;
using SDL;
using static SDL.SDL3;

// A bare SDL window the size of the app's default window: its whole window surface filled (a
// background and one rectangle) and presented each frame at 60 frames a second, for the number of
// frames given, then exits. It prints when its first frame was presented, measured from the
// process's start as the app measures its own.
//
// The surface goes the way the app's does: SDL's own framebuffer on X11 and Windows (with
// SDL_FRAMEBUFFER_ACCELERATION=1 in the environment, SDL's default on X11 instead: a texture
// through a GPU renderer).
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
unsafe
{
    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
    {
        Console.Error.WriteLine("bare-sdl: " + SDL_GetError());
        return 1;
    }
    var window = SDL_CreateWindow("Bare SDL", 450, 800, SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
    if (window == null)
    {
        Console.Error.WriteLine("bare-sdl: " + SDL_GetError());
        SDL_Quit();
        return 1;
    }
    var started = Stopwatch.StartNew();
    var frameTicks = Stopwatch.Frequency / 60.0;
    SDL_Event e;
    var quit = false;
    var i = 0;
    for (; i < frames && !quit; i++)
    {
        while (SDL_PollEvent(&e))
            quit |= e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
        // Asked for every frame: after a resize SDL gives a new surface of the new size.
        var surface = SDL_GetWindowSurface(window);
        if (surface != null)
        {
            var details = SDL_GetPixelFormatDetails(surface->format);
            SDL_FillSurfaceRect(surface, null, SDL_MapRGB(details, null, 14, 19, 32));
            var card = new SDL_Rect { x = 16, y = 84 + (i % 64), w = 418, h = 128 };
            SDL_FillSurfaceRect(surface, &card, SDL_MapRGB(details, null, 23, 30, 46));
            SDL_UpdateWindowSurface(window);
        }
        if (i == 0)
            Console.WriteLine($"bare-sdl: first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after launch");
        var due = (long)((i + 1) * frameTicks);
        var left = due - started.ElapsedTicks;
        if (left > 0) SDL_DelayPrecise((ulong)(left * 1_000_000_000.0 / Stopwatch.Frequency));
    }
    Console.WriteLine($"bare-sdl: {i} frames in {started.Elapsed.TotalSeconds:F2} s");
    SDL_DestroyWindow(window);
    SDL_Quit();
}
return 0;
