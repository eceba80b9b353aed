using System.Numerics;
using System.Text;
using Engine.Desktop.Fonts;
using SDL;
using static SDL.SDL3;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Tests.Fonts;

/// <summary>The font drawn with SDL's software renderer into a picture in memory.</summary>
public sealed unsafe class TextFontTests : IDisposable
{
    private const int Width = 480;
    private const int Height = 360;
    private readonly SDL_Surface* surface;
    private readonly SDL_Renderer* renderer;
    private readonly TextFont font;

    public TextFontTests()
    {
        surface = SDL_CreateSurface(Width, Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        renderer = SDL_CreateSoftwareRenderer(surface);
        if (renderer is null) throw new InvalidOperationException($"No software renderer: {SDL_GetError()}");
        font = new TextFont(renderer, Path.Combine(TestEnvironment.AssetsRoot, "Fonts", "DejaVuSans.ttf"));
    }

    /// <summary>Lines of 24 letters, the first line all capitals so that its ink is told apart: <paramref name="glyphs"/> letters in all.</summary>
    private static string Lines(int glyphs)
    {
        var text = new StringBuilder();
        for (var i = 0; i < glyphs; i++)
        {
            if (i > 0 && i % 24 == 0) text.Append('\n');
            text.Append(i < 24 ? (char)('A' + i) : "abcdefghijklmnopqrstuvwxyzáčďéěíňóřšťúůýž"[i % 41]);
        }
        return text.ToString();
    }

    /// <summary>Clears the picture, draws <paramref name="text"/> white in its top left corner and reads the picture back.</summary>
    private byte[] Frame(string text)
    {
        SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
        SDL_RenderClear(renderer);
        font.Draw(text, new Vector2(4, 4), 12, Color.White);
        var read = SDL_RenderReadPixels(renderer, null);
        if (read is null) throw new InvalidOperationException($"No pixels: {SDL_GetError()}");
        try
        {
            var bytes = new byte[Width * Height * 4];
            for (var y = 0; y < Height; y++)
                new ReadOnlySpan<byte>((byte*)read->pixels + (long)y * read->pitch, Width * 4).CopyTo(bytes.AsSpan(y * Width * 4));
            return bytes;
        }
        finally
        {
            SDL_DestroySurface(read);
        }
    }

    private static int Ink(byte[] frame, int top, int bottom)
    {
        var ink = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < Width; x++)
                if (frame[(y * Width + x) * 4] > 128) ink++;
        return ink;
    }

    [Theory]
    // The font's batch of quads grows with the longest text drawn so far: texts past its first size, and past it several times over.
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(130)]
    [InlineData(400)]
    public void A_text_of_many_glyphs_is_drawn_whole_the_first_time(int glyphs)
    {
        var text = Lines(glyphs);
        var first = Frame(text);
        var again = Frame(text);
        // The first line (the capitals) has its ink, and the first drawing is the same as any later one.
        var lineBottom = 4 + (int)MathF.Ceiling(GlyphAtlas.LineStep(12));
        Assert.True(Ink(first, 0, lineBottom) > 100, $"The first line came out blank ({Ink(first, 0, lineBottom)} pixels of ink).");
        var differ = 0;
        for (var i = 0; i < first.Length; i += 4)
            if (first[i] != again[i]) differ++;
        Assert.True(differ == 0, $"{differ} pixels of the first drawing differ from the next one (ink {Ink(first, 0, Height)} against {Ink(again, 0, Height)}).");
    }

    public void Dispose()
    {
        font.Dispose();
        SDL_DestroyRenderer(renderer);
        SDL_DestroySurface(surface);
    }
}
