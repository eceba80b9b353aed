using Engine.Desktop.Textures;
using Engine.Rendering;

namespace Engine.Desktop.Tests.Textures;

public sealed class SpriteTexturesTests
{
    private static Sprite Scenery() =>
        Sprite.FromFile("Scenery", 3840, 2160, Path.Combine(TestEnvironment.AssetsRoot, "Sprites", "Roof", "Scenery.png"), 200f);

    [Theory]
    [InlineData(100f, 1)] // 1080p: a 4K picture of 200 pixels a unit is drawn at half its size
    [InlineData(66.7f, 1)] // 720p: the next step above
    [InlineData(200f, 0)] // a 4K display: the whole picture
    [InlineData(0f, 0)] // no camera: held whole
    public void A_picture_asked_for_ahead_is_decoded_at_the_size_the_camera_draws_it(float pixelsPerUnit, int level)
    {
        var sprite = Scenery();
        using var textures = new SpriteTextures();
        textures.Prefetch(sprite, pixelsPerUnit);
        Assert.Equal(level, textures.PendingLevel(sprite));
    }

    [Fact]
    public void A_picture_asked_for_ahead_that_no_scene_draws_is_freed_once_the_scene_after_it_has_begun()
    {
        var sprite = Scenery();
        using var textures = new SpriteTextures();
        textures.Prefetch(sprite, 100f); // asked for while the next scene loads
        Frame(textures, sceneChanged: true);
        Assert.Equal(1, textures.PendingLevel(sprite)); // that scene may still draw it
        Frame(textures, sceneChanged: true);
        Assert.Equal(-1, textures.PendingLevel(sprite));
    }

    [Fact]
    public void A_picture_asked_for_again_by_the_next_scene_is_kept()
    {
        var sprite = Scenery();
        using var textures = new SpriteTextures();
        textures.Prefetch(sprite, 100f);
        Frame(textures, sceneChanged: true);
        textures.Prefetch(sprite, 100f);
        Frame(textures, sceneChanged: true);
        Assert.Equal(1, textures.PendingLevel(sprite));
    }

    private static void Frame(SpriteTextures textures, bool sceneChanged)
    {
        if (sceneChanged) textures.SceneChanged();
        textures.BeginFrame();
        textures.EndFrame();
    }
}
