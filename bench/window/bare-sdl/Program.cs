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
//
// With "strip" after the number of frames it presents its whole surface once, and after that fills
// and presents only a strip of 28 rows across the window with a block moving along it each frame
// (SDL_UpdateWindowSurfaceRects): the least an SDL window can do to keep a moving ticker on the screen.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
var stripOnly = args.Length > 1 && args[1] == "strip";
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
            if (stripOnly && i > 0)
            {
                var strip = new SDL_Rect { x = 0, y = 52, w = surface->w, h = 28 };
                SDL_FillSurfaceRect(surface, &strip, SDL_MapRGB(details, null, 23, 30, 46));
                var block = new SDL_Rect { x = i % surface->w, y = 58, w = 40, h = 16 };
                SDL_FillSurfaceRect(surface, &block, SDL_MapRGB(details, null, 230, 236, 245));
                SDL_UpdateWindowSurfaceRects(window, &strip, 1);
            }
            else
            {
                SDL_FillSurfaceRect(surface, null, SDL_MapRGB(details, null, 14, 19, 32));
                var card = new SDL_Rect { x = 16, y = 84 + (i % 64), w = 418, h = 128 };
                SDL_FillSurfaceRect(surface, &card, SDL_MapRGB(details, null, 23, 30, 46));
                SDL_UpdateWindowSurface(window);
            }
        }
        if (i == 0)
            Console.WriteLine($"bare-sdl: first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after launch");
        var due = (long)((i + 1) * frameTicks);
        var left = due - started.ElapsedTicks;
        // One sleep to the frame's due time, as the app sleeps. SDL_DelayPrecise wakes about every
        // millisecond and may busy-wait at the end: about 0.6 ms of CPU a frame that is not the window's.
        if (left > 0) SDL_DelayNS((ulong)(left * 1_000_000_000.0 / Stopwatch.Frequency));
    }
    Console.WriteLine($"bare-sdl: {i} frames in {started.Elapsed.TotalSeconds:F2} s");
    SDL_DestroyWindow(window);
    SDL_Quit();
}
return 0;
