/*
 * Listens to the asset loader's SpriteWanted event while the director prefetches a level, and
 * compares the pictures asked for with those the level needs. The handler must be attached before
 * PrefetchLevel, or the requests go unrecorded. The floor test also loads the level to compare
 * with what is really shown; the roof test stops after the prefetch.
 */
using Engine.Rendering;

namespace CountingGame.Tests.Scenes;

/// <summary>The pictures asked for ahead while the cabin rides: those the level will draw, and only files that exist.</summary>
public sealed class PrefetchTests
{
    [Fact]
    public void A_floor_asks_ahead_for_its_wallpaper_the_frames_of_the_species_it_will_deal_and_the_foods()
    {
        using var game = new GameSession(GameDirector.ElevatorScene, seed: 3);
        var wanted = new List<Sprite>();
        game.Runtime.Assets.SpriteWanted += wanted.Add;
        // Sets the floor directly, in place of a press on the panel; PrefetchLevel and LoadFloor
        // both work from it.
        game.Director.floorNum = 4;
        game.Director.PrefetchLevel();
        game.Director.LoadFloor();
        game.Run(GameSession.Frame * 3);

        var species = game.Director.animalNum;
        var wallpaper = game.Runtime.Assets.LoadSprite(Background.PatternPath + Background.PatternNumber(4, species));
        Assert.Contains(wallpaper, wanted);
        // Counts requests, not distinct pictures, so a frame asked for twice would also upset the
        // number.
        Assert.Equal(Animal.FrameCount, wanted.Count(s => Animal.allSpritesTemp![species].Contains(s)));
        Assert.Equal(10, wanted.Count(s => s.Name.StartsWith("F-Food", StringComparison.Ordinal)));
        // Every animal on the floor shows a frame that was asked for.
        Assert.All(game.FindAll<Animal>(), a => Assert.Contains(a.sprites[0], wanted));
    }

    [Fact]
    public void The_roof_asks_ahead_for_every_picture_of_its_own_and_each_exists()
    {
        using var game = new GameSession(GameDirector.ElevatorScene, seed: 3);
        var wanted = new List<Sprite>();
        game.Runtime.Assets.SpriteWanted += wanted.Add;
        game.Director.floorNum = GameDirector.RoofFloor;
        game.Director.PrefetchLevel();
        foreach (var name in new[] { "Scenery", "Cover", "Box", "BigBoxIn", "BigBoxOut", "ExercisePanel" })
            Assert.Contains(wanted, s => s.Name == name);
        // Covers all requests, including any that are not in the list of names above.
        Assert.All(wanted, s => Assert.True(File.Exists(s.File), $"{s} has no file"));
    }
}
