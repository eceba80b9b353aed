/*
 * Checks the PixelOps routines on tiny RGBA buffers whose results can be worked out by hand.
 * Premultiply writes to a second buffer, while Halve, SwapRedBlue and MakeOpaque change the buffer
 * they are given, and ClearPart only reports a box.
 */
using System.Drawing;
using Engine.Desktop.Textures;

namespace Engine.Desktop.Tests.Textures;

public sealed class PixelOpsTests
{
    [Theory]
    [InlineData(255, 0, 0, 255, 255, 0, 0)]
    [InlineData(255, 128, 0, 128, 128, 64, 0)]
    [InlineData(200, 200, 200, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 1, 1, 1, 1)]
    public void Pixels_are_premultiplied_so_transparent_edges_blend_without_fringes(byte r, byte g, byte b, byte a, byte er, byte eg, byte eb)
    {
        var into = new byte[4];
        PixelOps.Premultiply(new[] { r, g, b, a }, into);
        Assert.Equal(new[] { er, eg, eb, a }, into);
    }

    [Fact]
    public void Halving_averages_each_two_by_two_and_meets_an_odd_edge_by_itself()
    {
        // 3x2: a premultiplied half-transparent red edge pixel beside opaque white and black.
        byte[] pixels =
        [
            255, 255, 255, 255, 0, 0, 0, 255, 128, 0, 0, 128,
            255, 255, 255, 255, 0, 0, 0, 255, 128, 0, 0, 128,
        ];
        var (w, h) = (3, 2);
        // Halve writes the result to the front of the same buffer and updates the size. The first
        // block averages 255, 255, 0 and 0 to 127.5, rounded up to 128; the third column has no
        // partner and is averaged with itself.
        PixelOps.Halve(pixels, ref w, ref h);
        Assert.Equal((2, 1), (w, h));
        Assert.Equal([128, 128, 128, 255, 128, 0, 0, 128], pixels[..8]);
    }

    [Fact]
    public void Halving_refuses_a_buffer_too_small_for_the_size()
    {
        var (w, h) = (4, 4);
        // A 4x4 picture needs 64 bytes; this buffer has 63.
        Assert.Throws<ArgumentException>(() => PixelOps.Halve(new byte[4 * 4 * 4 - 1], ref w, ref h));
    }

    [Fact]
    public void The_clear_part_is_the_box_around_every_pixel_that_is_not_opaque()
    {
        // 4x4 opaque with two see-through pixels at (1,1) and (2,2): a doorway in the middle.
        var pixels = new byte[4 * 4 * 4];
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        pixels[(1 * 4 + 1) * 4 + 3] = 0;
        pixels[(2 * 4 + 2) * 4 + 3] = 254;
        // The box is in fractions of the picture with exclusive right and bottom edges: columns 1
        // to 2 of 4 give 0.25 to 0.75. Alpha 254 already counts as not opaque.
        Assert.Equal(RectangleF.FromLTRB(0.25f, 0.25f, 0.75f, 0.75f), PixelOps.ClearPart(pixels, 4, 4));
        pixels[(1 * 4 + 1) * 4 + 3] = 255;
        pixels[(2 * 4 + 2) * 4 + 3] = 255;
        Assert.True(PixelOps.ClearPart(pixels, 4, 4).IsEmpty);
    }

    [Fact]
    public void Red_and_blue_swap_and_alpha_is_made_opaque()
    {
        byte[] pixels = [1, 2, 3, 0, 5, 6, 7, 128];
        PixelOps.SwapRedBlue(pixels);
        PixelOps.MakeOpaque(pixels);
        Assert.Equal([3, 2, 1, 255, 7, 6, 5, 255], pixels);
    }
}
