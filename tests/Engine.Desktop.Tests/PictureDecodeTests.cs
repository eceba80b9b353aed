/*
 * Checks how SpriteTextures turns picture files into premultiplied RGBA pixels, whole or halved a
 * number of times, and which halving it chooses for a camera. The decoded images hold native
 * memory, so each test that decodes one reads it through spans and frees it in a finally block.
 * Most of the checks run on real pictures from the assets folder and compare whole buffers byte by
 * byte.
 */
using Engine.Desktop.Tests.Support;
using Engine.Rendering;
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
            // Counts the pixels that are partly transparent and have some red. Without them the
            // check below would hold even for a picture that was not premultiplied, because opaque
            // pixels are the same either way.
            var partial = 0;
            for (var i = 0; i < pixels.Length; i += 4)
            {
                var a = pixels[i + 3];
                // In premultiplied pixels no colour can be greater than the alpha: full red at
                // alpha 128 is stored as 128, not 255.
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
    public unsafe void A_picture_decoded_at_a_smaller_size_holds_only_the_averaged_pixels_of_that_size()
    {
        var file = Path.Combine(TestEnvironment.AssetsRoot, "Sprites", "Animals", "06ponik0000.png");
        var full = SpriteTextures.DecodeFile(file) ?? throw new InvalidOperationException("not decoded");
        var small = SpriteTextures.DecodeFile(file, 2) ?? throw new InvalidOperationException("not decoded");
        try
        {
            // Taken before the halving, because Halve changes the image it is given, its width and
            // height included.
            var (width, height) = (full.Width, full.Height);
            SpriteTextures.Halve(ref full);
            SpriteTextures.Halve(ref full);
            // The second argument of DecodeFile is the number of halvings, so level 2 has to equal
            // two calls of Halve on the whole picture, in size here and byte for byte below.
            Assert.Equal((SpriteTextures.Halved(width, 2), SpriteTextures.Halved(height, 2)), (small.Width, small.Height));
            Assert.Equal((full.Width, full.Height), (small.Width, small.Height));
            var expected = new ReadOnlySpan<byte>(full.Data, full.Width * full.Height * 4);
            Assert.True(expected.SequenceEqual(new ReadOnlySpan<byte>(small.Data, small.Width * small.Height * 4)), "The smaller picture is not the premultiplied average of the whole one.");
        }
        finally
        {
            Raylib.UnloadImage(full);
            Raylib.UnloadImage(small);
        }
    }

    /// <summary>
    /// Each level halves the picture's 200 pixels a unit: 200, 100, 50. The level chosen is the
    /// smallest picture that still has at least the pixels the camera draws, so 66.7 takes 100
    /// (level 1), as 50 would have to be stretched.
    /// </summary>
    [Theory]
    [InlineData(100f, 1)] // 1080p: a 4K picture of 200 pixels a unit is drawn at half its size
    [InlineData(66.7f, 1)] // 720p: the next step above
    [InlineData(200f, 0)] // a 4K display: the whole picture
    [InlineData(0f, 0)] // no camera: held whole
    public void A_picture_asked_for_ahead_is_decoded_at_the_size_the_camera_draws_it(float pixelsPerUnit, int level)
    {
        var file = Path.Combine(TestEnvironment.AssetsRoot, "Sprites", "Roof", "Scenery.png");
        var sprite = Sprite.FromFile("Scenery", 3840, 2160, file, 200f);
        using var textures = new SpriteTextures();
        textures.Prefetch(sprite, pixelsPerUnit);
        // Prefetch only asks for the picture; the level is read from the request, so the test
        // compares no pixels.
        Assert.Equal(level, textures.PendingLevel(sprite));
    }

    [Fact]
    public unsafe void An_opaque_picture_of_three_channels_decodes_to_the_same_rgba_as_the_general_conversion()
    {
        // The cover is a palette picture without transparency: it decodes to three channels.
        var file = Path.Combine(TestEnvironment.AssetsRoot, "Sprites", "Roof", "Cover.png");
        var reference = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(file));
        var decoded = SpriteTextures.DecodeFile(file) ?? throw new InvalidOperationException("not decoded");
        try
        {
            // Makes sure that the file still decodes to three channels. If it were saved again
            // with transparency, the test would no longer cover this case.
            Assert.Equal(PixelFormat.UncompressedR8G8B8, reference.Format);
            // raylib's own conversion gives the expected bytes. Premultiplying changes nothing in
            // them, since each pixel is opaque.
            Raylib.ImageFormat(ref reference, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((reference.Width, reference.Height), (decoded.Width, decoded.Height));
            var expected = new ReadOnlySpan<byte>(reference.Data, reference.Width * reference.Height * 4);
            Assert.True(expected.SequenceEqual(new ReadOnlySpan<byte>(decoded.Data, decoded.Width * decoded.Height * 4)));
        }
        finally
        {
            Raylib.UnloadImage(reference);
            Raylib.UnloadImage(decoded);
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

    /// <summary>
    /// The left 2x2 block holds two white and two black pixels: (255 + 255 + 0 + 0) / 4 = 127.5,
    /// rounded up to 128, with the alpha still 255. The third column has no partner, so it is
    /// averaged only with itself and stays 128, 0, 0, 128.
    /// </summary>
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
            // The image borrows the pinned array and is not unloaded, because raylib did not
            // allocate its memory.
            var image = new Image { Data = data, Width = 3, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SpriteTextures.Halve(ref image);
            Assert.Equal((2, 1), (image.Width, image.Height));
        }
        // Halve writes its result over the start of the same memory, so the 2x1 picture is the
        // first 8 bytes of the array.
        Assert.Equal([128, 128, 128, 255, 128, 0, 0, 128], pixels[..8]);
    }
}
