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
    private byte[] Frame(string text) => Frame(text, new Vector2(4, 4), 12);

    private byte[] Frame(string text, Vector2 position, float size)
    {
        SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
        SDL_RenderClear(renderer);
        font.Draw(text, position, size, Color.White);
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

    private static int Ink(byte[] frame, int top, int bottom, int least = 128)
    {
        var ink = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < Width; x++)
                if (frame[(y * Width + x) * 4] > least) ink++;
        return ink;
    }

    [Fact]
    public void A_stroke_thinner_than_a_pixel_is_drawn_wherever_it_falls_between_the_rows()
    {
        // The minus of "a−b" in the corner's small tables, the hyphen, the dot: glyphs of one row drawn from a larger atlas
        // size, so a little less than a pixel high; at some places between two rows such a quad covered no pixel's centre.
        var missing = new List<string>();
        foreach (var text in new[] { "−", "-", "." })
            foreach (var size in new[] { 9.5f, 10.7f, 11.2f, 12f, 12.6f, 14.1f })
                for (var step = 0; step < 8; step++)
                {
                    var position = new Vector2(4 + step / 8f, 4 + step / 8f);
                    if (Ink(Frame(text, position, size), 0, Height, 24) == 0) missing.Add($"\"{text}\" at {size} at {position}");
                }
        Assert.True(missing.Count == 0, "Not drawn: " + string.Join(", ", missing));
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
