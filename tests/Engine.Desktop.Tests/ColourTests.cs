/*
 * Checks the conversion of colours to premultiplied alpha, for sprite pixels in bytes and for
 * tints in floats, including the rounding.
 */
using Engine.Rendering;

namespace Engine.Desktop.Tests;

public sealed class ColourTests
{
    [Theory]
    [InlineData(255, 0, 0, 255, 255, 0, 0)]
    [InlineData(255, 128, 0, 128, 128, 64, 0)]
    [InlineData(200, 200, 200, 0, 0, 0, 0)]
    public void Sprite_pixels_are_premultiplied_so_transparent_edges_blend_without_fringes(byte r, byte g, byte b, byte a, byte er, byte eg, byte eb)
    {
        var into = new byte[4];
        // Each channel becomes channel × alpha / 255, rounded: 128 at alpha 128 gives 64, and
        // alpha 0 clears the colour.
        SpriteTextures.Premultiply(new[] { r, g, b, a }, into);
        Assert.Equal(new[] { er, eg, eb, a }, into);
    }

    [Fact]
    public void Tints_are_premultiplied_for_sprites_and_plain_for_text()
    {
        var half = new Color(1f, 0.5f, 0f, 0.5f);
        // Green becomes 0.5 × 0.5 × 255 = 63.75, so 64; alpha itself is only scaled, to 128.
        var premultiplied = DrawListRenderer.ToRaylib(half, premultiply: true);
        Assert.Equal((128, 64, 0, 128), (premultiplied.R, premultiplied.G, premultiplied.B, premultiplied.A));
        var plain = DrawListRenderer.ToRaylib(half, premultiply: false);
        Assert.Equal((255, 128, 0, 128), (plain.R, plain.G, plain.B, plain.A));
    }
}
