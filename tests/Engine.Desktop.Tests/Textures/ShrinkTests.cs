using Engine.Desktop.Rendering;
using Engine.Desktop.Tests.Rendering;
using Engine.Desktop.Textures;
using Engine.Rendering;

namespace Engine.Desktop.Tests.Textures;

public sealed class ShrinkTests
{
    private static Sprite Cover() =>
        Sprite.FromFile("Cover", 3840, 2160, Path.Combine(TestEnvironment.AssetsRoot, "Sprites", "Roof", "Cover.png"), 200f);

    [Theory]
    [InlineData(3840, 2160, 0, 2688f, 1512f, 2688, 1512)] // the roof's cover at 1080p, drawn 1.4 times the screen
    [InlineData(3840, 2160, 0, 2560f, 1440f, 2560, 1440)] // the cabin on a 1440p screen
    [InlineData(3840, 2160, 0, 3500f, 1969f, 0, 0)] // a tenth fewer pixels: kept as it is
    [InlineData(3840, 2160, 1, 1300f, 732f, 0, 0)] // 1920x1080 after a halving: too few pixels to be worth it
    [InlineData(3840, 2160, 0, 1000f, 500f, 1920, 1080)] // never below half a side
    [InlineData(3840, 2160, 0, float.NaN, 1000f, 0, 0)]
    public void Only_a_large_picture_drawn_much_smaller_is_shrunk_to_the_drawn_size(int width, int height, int level, float drawnWidth, float drawnHeight, int toWidth, int toHeight)
    {
        var size = PictureSizes.ShrinkTo(width, height, level, drawnWidth, drawnHeight);
        Assert.Equal(toWidth == 0 ? null : (toWidth, toHeight), size);
    }

    [Fact]
    public void Shrinking_averages_the_area_each_new_pixel_covers()
    {
        // Three columns of red, green and blue (premultiplied, opaque) into two: each new pixel takes one
        // and a half old ones, so the middle green is shared.
        byte[] pixels = [200, 0, 0, 255, 0, 200, 0, 255, 0, 0, 200, 255];
        var into = new byte[8];
        PixelOps.Shrink(pixels, 3, 1, into, 2, 1);
        Assert.Equal([133, 67, 0, 255, 0, 67, 133, 255], into);
    }

    [Fact]
    public void Shrinking_to_half_is_halving()
    {
        var random = new Random(7);
        var pixels = new byte[8 * 6 * 4];
        random.NextBytes(pixels);
        var halved = pixels.ToArray();
        int w = 8, h = 6;
        PixelOps.Halve(halved, ref w, ref h);
        var shrunk = new byte[w * h * 4];
        PixelOps.Shrink(pixels, 8, 6, shrunk, w, h);
        for (var i = 0; i < shrunk.Length; i++) Assert.InRange(shrunk[i] - halved[i], -1, 1);
    }

    [Fact]
    public void A_uniform_picture_stays_uniform_when_shrunk()
    {
        var pixels = Enumerable.Repeat(new byte[] { 40, 80, 120, 160 }, 37 * 23).SelectMany(p => p).ToArray();
        var into = new byte[29 * 17 * 4];
        PixelOps.Shrink(pixels, 37, 23, into, 29, 17);
        for (var i = 0; i < into.Length; i += 4) Assert.Equal([40, 80, 120, 160], into[i..(i + 4)]);
    }

    [Theory]
    [InlineData(9, 4)] // more than halved
    [InlineData(4, 5)] // grown
    public void Shrinking_further_than_half_or_growing_is_refused(int toWidth, int toHeight)
    {
        var pixels = new byte[20 * 4 * 4];
        Assert.Throws<ArgumentException>(() => PixelOps.Shrink(pixels, 20, 4, new byte[toWidth * toHeight * 4], toWidth, toHeight));
    }

    [Fact]
    public void A_large_picture_drawn_smaller_than_its_size_is_kept_at_the_drawn_size_and_made_again_when_drawn_larger()
    {
        using var canvas = new SoftwareCanvas(64, 64);
        var textures = canvas.Renderer.Textures;
        var cover = Cover();
        textures.BeginFrame();
        textures.Prepare(cover, 2688f, 1512f);
        var shrunk = textures.Get(cover, 2688f, 1512f) ?? throw new InvalidOperationException("no texture");
        textures.EndFrame();
        Assert.Equal((2688, 1512, 0, true), (shrunk.Width, shrunk.Height, shrunk.Level, shrunk.Shrunk));

        // Drawn a little smaller, the same texture serves; drawn larger, the whole picture is decoded in the
        // background while it serves, and replaces it once ready.
        textures.BeginFrame();
        Assert.Same(shrunk, textures.Get(cover, 2600f, 1463f));
        Assert.Same(shrunk, textures.Get(cover, 3400f, 1913f));
        textures.EndFrame();
        Assert.Equal(0, textures.PendingLevel(cover));
        Assert.True(textures.WaitForDecode(cover, TimeSpan.FromMinutes(1)), "The whole picture was not decoded.");
        textures.BeginFrame();
        var whole = textures.Get(cover, 3400f, 1913f) ?? throw new InvalidOperationException("no texture");
        textures.EndFrame();
        Assert.Equal((3840, 2160, false), (whole.Width, whole.Height, whole.Shrunk));
    }
}
