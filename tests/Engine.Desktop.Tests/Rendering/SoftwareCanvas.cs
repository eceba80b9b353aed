using Engine.Core;
using Engine.Desktop.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>
/// SDL's software renderer drawing into a picture in memory (no display needed), with a draw-list
/// renderer over it. Lifecycle: one per test; disposed with it.
/// </summary>
internal sealed unsafe class SoftwareCanvas : IDisposable
{
    private readonly SDL_Surface* surface;
    private readonly SDL_Renderer* sdl;

    public SoftwareCanvas(int width, int height, bool releasePixels = false)
    {
        surface = SDL_CreateSurface(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (surface is null) throw new InvalidOperationException($"No surface: {SDL_GetError()}");
        sdl = SDL_CreateSoftwareRenderer(surface);
        if (sdl is null) throw new InvalidOperationException($"No software renderer: {SDL_GetError()}");
        Warnings = new List<string>();
        Renderer = new DrawListRenderer(sdl, Path.Combine(TestEnvironment.AssetsRoot, "Fonts", "DejaVuSans.ttf"), releasePixels, Warnings.Add);
    }

    public DrawListRenderer Renderer { get; }

    public List<string> Warnings { get; }

    /// <summary>Draws the runtime's frame and reads it back (RGBA, top row first).</summary>
    public byte[] Draw(EngineRuntime runtime)
    {
        Renderer.Draw(runtime);
        return Renderer.ReadPixels(out _, out _);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        SDL_DestroyRenderer(sdl);
        SDL_DestroySurface(surface);
    }
}
