/*
 * Checks DecodedPicture against real asset files and small made-up input: premultiplied RGBA,
 * decoding at a reduced size, three-channel sources, unusable files and copying from a Sprite.
 * Expected values come from StbImageSharp, from halving a full decode, or from hand-computed
 * bytes. Pictures that decode are disposed by their test; a file that cannot be decoded must give
 * null, not an exception.
 */
using Engine.Desktop.Textures;
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Desktop.Tests.Textures;

public sealed class DecodedPictureTests
{
    private static string Asset(params string[] parts) => Path.Combine([TestEnvironment.AssetsRoot, "Sprites", .. parts]);

    [Fact]
    public void A_decoded_picture_is_premultiplied_rgba_of_its_size()
    {
        var file = Asset("Animals", "06ponik0000.png");
        using var picture = DecodedPicture.Decode(file) ?? throw new InvalidOperationException("not decoded");
        var info = ImageInfo.FromStream(File.OpenRead(file)) ?? throw new InvalidOperationException("no info");
        Assert.Equal((info.Width, info.Height), (picture.Width, picture.Height));
        var pixels = picture.Pixels;
        var partial = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            // A premultiplied channel is colour times alpha over 255, so it can never exceed
            // alpha. A straight colour of 200 with alpha 100 would fail here.
            Assert.True(pixels[i] <= a && pixels[i + 1] <= a && pixels[i + 2] <= a, $"pixel {i / 4} is not premultiplied");
            // Counts half-transparent pixels with some red. Without them the check above could
            // pass on a picture that is only opaque or clear pixels.
            if (a is > 0 and < 255 && pixels[i] > 0) partial++;
        }
        Assert.True(partial > 100, "The picture has no soft coloured edge to check.");
    }

    [Fact]
    public void A_picture_decoded_at_a_smaller_size_holds_only_the_averaged_pixels_of_that_size()
    {
        var file = Asset("Animals", "06ponik0000.png");
        using var full = DecodedPicture.Decode(file) ?? throw new InvalidOperationException("not decoded");
        using var small = DecodedPicture.Decode(file, 2) ?? throw new InvalidOperationException("not decoded");
        // Taken before Halve, which changes the size of the picture in place.
        var (width, height) = (full.Width, full.Height);
        full.Halve(2);
        // The level counts halvings, so 2 means a quarter of each side, rounded up: 135 becomes
        // 68, then 34.
        Assert.Equal((PictureSizes.Halved(width, 2), PictureSizes.Halved(height, 2)), (small.Width, small.Height));
        Assert.Equal((full.Width, full.Height), (small.Width, small.Height));
        Assert.True(full.Pixels.SequenceEqual(small.Pixels), "The smaller picture is not the premultiplied average of the whole one.");
    }

    [Fact]
    public void An_opaque_picture_of_three_channels_decodes_to_opaque_rgba_of_the_same_colours()
    {
        // The cover is a palette picture without transparency: it decodes to three channels.
        var file = Asset("Roof", "Cover.png");
        var reference = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        using var decoded = DecodedPicture.Decode(file) ?? throw new InvalidOperationException("not decoded");
        Assert.Equal((reference.Width, reference.Height), (decoded.Width, decoded.Height));
        var pixels = decoded.Pixels;
        // Samples one pixel in 997 to stay quick. The reference has three bytes a pixel and the
        // decoded picture four, so pixel 997 starts at byte 2991 in one and 3988 in the other.
        for (var p = 0; p < reference.Width * reference.Height; p += 997)
            Assert.Equal((reference.Data[p * 3], reference.Data[p * 3 + 1], reference.Data[p * 3 + 2], (byte)255), (pixels[p * 4], pixels[p * 4 + 1], pixels[p * 4 + 2], pixels[p * 4 + 3]));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_file_that_is_no_whole_picture_gives_none(string kind)
    {
        using var temp = new TempFolder();
        var file = temp.File("broken.png");
        // "missing" has no case: nothing is written, so Decode gets a path without a file.
        switch (kind)
        {
            case "text": File.WriteAllText(file, "no picture here"); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "truncated": File.WriteAllBytes(file, File.ReadAllBytes(Asset("Animals", "06ponik0000.png"))[..2000]); break;
        }
        Assert.Null(DecodedPicture.Decode(file));
    }

    [Fact]
    public void A_sprite_in_memory_is_copied_premultiplied_and_its_own_pixels_stay_as_they_were()
    {
        byte[] rgba = [255, 128, 0, 128, 10, 20, 30, 255];
        var sprite = new Sprite("two", 2, 1, rgba);
        using var copy = DecodedPicture.CopyOf(sprite);
        // With alpha 128, 255 becomes 128 and 128 becomes 64 (128 * 128 / 255 is about 64.25). The
        // second pixel is opaque and keeps its colours.
        Assert.Equal([128, 64, 0, 128, 10, 20, 30, 255], copy.Pixels.ToArray());
        Assert.Equal([255, 128, 0, 128, 10, 20, 30, 255], sprite.Pixels);
    }
}
