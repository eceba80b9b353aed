using Engine.Desktop.Tests.Support;
using Raylib_cs;

namespace Engine.Desktop.Tests;

public sealed class PictureDecodeTests
{
    [Fact]
    public unsafe void A_decoded_picture_is_premultiplied_rgba_of_its_size()
    {
        var file = Path.Combine(TestEnvironment.AssetsRoot, "Sprites", "Animals", "06ponik0000.png");
        var image = SpriteTextures.DecodeFile(file) ?? throw new InvalidOperationException("not decoded");
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var partial = 0;
            for (var i = 0; i < pixels.Length; i += 4)
            {
                var a = pixels[i + 3];
                Assert.True(pixels[i] <= a && pixels[i + 1] <= a && pixels[i + 2] <= a, $"pixel {i / 4} is not premultiplied");
                if (a is > 0 and < 255 && pixels[i] > 0) partial++;
            }
            Assert.True(partial > 100, "The picture has no soft coloured edge to check.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_file_that_is_no_picture_gives_none()
    {
        using var temp = new TempFolder();
        var file = temp.File("broken.png");
        File.WriteAllText(file, "no picture here");
        Assert.Null(SpriteTextures.DecodeFile(file));
    }

    [Fact]
    public unsafe void Halving_averages_each_two_by_two_and_meets_an_odd_edge_by_itself()
    {
        // 3x2: a premultiplied half-transparent red edge pixel beside opaque white and black.
        byte[] pixels =
        [
            255, 255, 255, 255, 0, 0, 0, 255, 128, 0, 0, 128,
            255, 255, 255, 255, 0, 0, 0, 255, 128, 0, 0, 128,
        ];
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = 3, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SpriteTextures.Halve(ref image);
            Assert.Equal((2, 1), (image.Width, image.Height));
        }
        Assert.Equal([128, 128, 128, 255, 128, 0, 0, 128], pixels[..8]);
    }
}
