using System.Globalization;
using SDL;
using static SDL.SDL3;

// The baseline of the desktop benchmarks on SDL3: the game's window (same size, flags, title and renderer)
// drawing one rectangle a frame, capped at the same frame rate, with nothing else loaded.
//   BareSdlWindow [width] [height] [frames per second, 0 for none] [frames, 0 for no end]
// Prints "First frame drawn." on standard error once the first frame is on screen, and runs until the
// window is closed, the process is ended, or it has drawn the frames asked for (1: it ends after the first
// frame, as the program does with --quit-after 0, so that whole runs of the two can be timed against
// each other).
int Arg(int index, int fallback) => args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
var width = Arg(0, 1280);
var height = Arg(1, 720);
var fps = Arg(2, 60);
var frames = Arg(3, 0);
return Run(width, height, fps, frames);

static unsafe int Run(int width, int height, int fps, int frames)
{
    SDL_SetHint(SDL_HINT_APP_ID, "pocitani-s-vytahem");
    if (OperatingSystem.IsLinux()) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "x11" : "wayland,x11");
    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
    {
        Console.Error.WriteLine($"SDL does not start: {SDL_GetError()}");
        return 1;
    }
    var window = SDL_CreateWindow("Počítání s výtahem", width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
    var renderer = window == null ? null : SDL_CreateRenderer(window, (byte*)null);
    if (renderer == null)
    {
        Console.Error.WriteLine($"No window: {SDL_GetError()}");
        return 1;
    }
    SDL_SetRenderVSync(renderer, 1);
    var period = fps > 0 ? 1_000_000_000UL / (ulong)fps : 0;
    var next = SDL_GetTicksNS();
    var first = true;
    var running = true;
    SDL_Event e;
    while (running)
    {
        while (SDL_PollEvent(&e))
            if (e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) running = false;
        int w, h;
        SDL_GetCurrentRenderOutputSize(renderer, &w, &h);
        SDL_SetRenderDrawColor(renderer, 102, 191, 255, 255);
        SDL_RenderClear(renderer);
        SDL_SetRenderDrawColor(renderer, 255, 161, 0, 255);
        var rect = new SDL_FRect { x = w / 4f, y = h / 4f, w = w / 2f, h = h / 2f };
        SDL_RenderFillRect(renderer, &rect);
        SDL_RenderPresent(renderer);
        if (first)
        {
            first = false;
            Console.Error.WriteLine("First frame drawn.");
        }
        if (frames > 0 && --frames == 0) running = false;
        if (period == 0) continue;
        next += period;
        var now = SDL_GetTicksNS();
        if (now < next) SDL_DelayPrecise(next - now);
        else next = now;
    }
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
    return 0;
}
