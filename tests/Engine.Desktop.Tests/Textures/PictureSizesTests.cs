using Engine.Desktop.Textures;

namespace Engine.Desktop.Tests.Textures;

public sealed class PictureSizesTests
{
    [Theory]
    [InlineData(3840, 2160, 3840, 2160, 0)] // fullscreen on a 4K display: the whole picture
    [InlineData(3840, 2160, 1920, 1080, 1)] // 1080p: exactly half
    [InlineData(3840, 2160, 1280, 720, 1)] // 720p: the next step above, never below the drawn size
    [InlineData(3840, 2160, 960, 540, 2)]
    [InlineData(3840, 2160, 1930, 1085, 1)] // a hair over half is drawn from half (a size that wobbles does not remake it)
    [InlineData(3840, 2160, 2000, 1125, 0)] // clearly over half needs the whole picture
    [InlineData(2160, 1080, 1440, 720, 0)] // a wallpaper wider than the screen
    [InlineData(300, 300, 10, 10, 5)] // 10x10 of 300x300
    [InlineData(300, 300, 0, 0, 8)] // never halved below two pixels
    [InlineData(1, 1, 0, 0, 0)]
    public void A_texture_is_the_smallest_halving_that_still_covers_the_drawn_size(int width, int height, float drawnWidth, float drawnHeight, int level) =>
        Assert.Equal(level, PictureSizes.LevelFor(width, height, drawnWidth, drawnHeight));

    [Theory]
    [InlineData(2160, 1, 1080)]
    [InlineData(135, 1, 68)] // odd sides round up, so no pixel row is lost
    [InlineData(3, 5, 1)]
    public void Halving_rounds_up(int size, int level, int halved) => Assert.Equal(halved, PictureSizes.Halved(size, level));

    [Theory]
    [InlineData(3840, 2160, 0, 0)] // no limit told
    [InlineData(3840, 2160, 4096, 0)]
    [InlineData(3840, 2160, 2048, 1)] // a renderer that takes at most 2048 pixels a side
    [InlineData(8192, 100, 2048, 2)]
    [InlineData(3841, 10, 1920, 2)] // 3841 halves to 1921, still one too many
    public void A_picture_larger_than_the_renderer_takes_is_halved_until_it_fits(int width, int height, int maxSide, int level) =>
        Assert.Equal(level, PictureSizes.LevelToFit(width, height, maxSide));
}
