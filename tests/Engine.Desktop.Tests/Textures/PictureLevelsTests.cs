/*
 * Checks that the smaller sizes stored for a PNG give the same picture as decoding the PNG itself,
 * and that sizes which no longer fit it are passed over. The theories decode one picture twice
 * through DecodedPicture.Decode, once with storedSizes: false as the reference and once with the
 * stored sizes allowed, and AssertSame compares the two. Tests that change files work on a copy
 * that CopyOf puts in a TempFolder, so the shipped assets stay untouched.
 */
using Engine.Desktop.Textures;
using StbImageSharp;

namespace Engine.Desktop.Tests.Textures;

public sealed class PictureLevelsTests
{
    private static string Asset(params string[] parts) => Path.Combine([TestEnvironment.AssetsRoot, "Sprites", .. parts]);

    /// <summary>A copy of a shipped PNG and its stored sizes in a folder of the test's own.</summary>
    private static string CopyOf(TempFolder temp, string png, string name = "picture.png")
    {
        var copy = temp.File(name);
        File.Copy(png, copy);
        // Stored sizes are looked up by the PNG's path, so they go to the path derived from the
        // copy's name, not from the shipped one.
        File.Copy(PictureLevels.PathFor(png), PictureLevels.PathFor(copy));
        return copy;
    }

    private static void AssertSame(DecodedPicture expected, DecodedPicture actual, string what)
    {
        // The size comes first, so a wrong level fails as a size and not as a pixel mismatch.
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Assert.True(expected.Pixels.SequenceEqual(actual.Pixels), $"{what}: the pixels differ from the PNG's own.");
        Assert.Equal(expected.Clear, actual.Clear);
    }

    /// <summary>
    /// Level counts halvings: 0 is the full size, 1 the half, 3 an eighth of each side.
    /// </summary>
    [Theory]
    [InlineData("Animals/06ponik0000.png", 0)] // stored from the half on: the full size comes from the PNG
    [InlineData("Animals/06ponik0000.png", 1)]
    [InlineData("Animals/06ponik0000.png", 3)]
    [InlineData("Animals/06ponik0000.png", 12)] // past the last stored size: halved from it
    [InlineData("Elevator/Cabin.png", 1)]
    [InlineData("Elevator/Cabin.png", 2)]
    [InlineData("Room/Patterns/Room_Pattern_7.png", 0)] // a wallpaper at the 1080p scale: stored from its full size
    [InlineData("Room/Patterns/Room_Pattern_7.png", 1)]
    public void A_stored_size_is_the_pixels_and_clear_part_the_png_gives(string sprite, int level)
    {
        var file = Asset(sprite.Split('/'));
        using var fromPng = DecodedPicture.Decode(file, level, storedSizes: false) ?? throw new InvalidOperationException("not decoded");
        using var stored = DecodedPicture.Decode(file, level) ?? throw new InvalidOperationException("not read");
        AssertSame(fromPng, stored, $"{sprite} at level {level}");
    }

    [Fact]
    public void The_stored_size_is_what_is_read_not_the_png()
    {
        // Sizes stored under the PNG's own hash but drawn from another picture: what is read is theirs.
        using var temp = new TempFolder();
        var png = CopyOf(temp, Asset("Animals", "06ponik0000.png"));
        var other = ImageResult.FromMemory(File.ReadAllBytes(Asset("Animals", "03levhart0000.png")), ColorComponents.RedGreenBlueAlpha);
        // The pixels passed are the leopard at full size; firstLevel: 1 only says that storing
        // starts at its half. Level 2 read back must therefore equal the leopard halved twice.
        File.WriteAllBytes(PictureLevels.PathFor(png), PictureLevels.Write(File.ReadAllBytes(png), other.Data, other.Width, other.Height, firstLevel: 1));
        using var read = DecodedPicture.Decode(png, 2) ?? throw new InvalidOperationException("not read");
        using var leopard = DecodedPicture.Decode(Asset("Animals", "03levhart0000.png"), 2, storedSizes: false) ?? throw new InvalidOperationException("not decoded");
        AssertSame(leopard, read, "the stored sizes");
    }

    [Theory]
    [InlineData("png changed")]
    [InlineData("truncated")]
    [InlineData("block damaged")]
    [InlineData("not a levels file")]
    [InlineData("empty")]
    [InlineData("missing")]
    public void Stored_sizes_that_do_not_fit_the_png_give_way_to_it(string kind)
    {
        using var temp = new TempFolder();
        var png = CopyOf(temp, Asset("Animals", "06ponik0000.png"));
        var levels = PictureLevels.PathFor(png);
        var bytes = File.ReadAllBytes(levels);
        switch (kind)
        {
            case "png changed":
                // The picture was replaced after its sizes were stored: the leopard's PNG under the pony's sizes.
                File.Copy(Asset("Animals", "03levhart0000.png"), png, overwrite: true);
                break;
            // The first half stays intact, so the start of the file still looks like a levels
            // file.
            case "truncated": File.WriteAllBytes(levels, bytes[..(bytes.Length / 2)]); break;
            case "block damaged":
                // XOR with a mask that is not zero changes each of these 100 bytes, while the file
                // keeps its length.
                for (var i = bytes.Length - 200; i < bytes.Length - 100; i++) bytes[i] ^= 0x5A;
                File.WriteAllBytes(levels, bytes);
                break;
            case "not a levels file": File.WriteAllText(levels, "no sizes stored here, only some words of text to read"); break;
            case "empty": File.WriteAllBytes(levels, []); break;
            case "missing": File.Delete(levels); break;
        }
        // Levels 1, 3, 5, 7 and 9 are tried, as damage in one place need not touch each stored
        // size.
        for (var level = 1; level <= 9; level += 2)
        {
            // The reference is decoded after the damage, so for "png changed" it is the leopard.
            using var fromPng = DecodedPicture.Decode(png, level, storedSizes: false) ?? throw new InvalidOperationException("not decoded");
            using var read = DecodedPicture.Decode(png, level) ?? throw new InvalidOperationException($"{kind}: nothing at level {level}");
            AssertSame(fromPng, read, $"{kind}, level {level}");
        }
    }

    [Fact]
    public void The_sizes_are_written_from_the_full_size_or_its_half_only()
    {
        var png = File.ReadAllBytes(Asset("Elevator", "EyeOpen.png"));
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureLevels.Write(png, image.Data, image.Width, image.Height, firstLevel: 2));
        // A width one too large no longer matches the pixel count. Assert.Throws wants the exact
        // type, so the ArgumentOutOfRangeException of the line before would not pass here.
        Assert.Throws<ArgumentException>(() => PictureLevels.Write(png, image.Data, image.Width + 1, image.Height, firstLevel: 1));
    }
}
