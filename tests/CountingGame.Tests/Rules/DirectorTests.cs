/*
 * Tests how the one GameDirector lives through a run: which level type and floor it starts with,
 * how it deals species and foods, and how it outlasts scene loads. A test starts a headless game
 * through RuleGame, reaches the director through GameDirector.Instance, and calls its Load
 * methods. Those set the director's own values at once, while the scene itself changes on the next
 * host.Step, so steps stand between a load and any check of the active scene. Disposing the host
 * ends the run and its director.
 */
using Engine.Input;
using Engine.Scenes;

namespace CountingGame.Tests.Rules;

public sealed class DirectorTests
{
    /// <summary>A scene outside the game that holds the game's director object, as a scene of another part could.</summary>
    private static readonly SceneDefinition Home = new("Home", b => GameProps.Director(b));

    /// <summary>
    /// The first three rows are the game's own scenes. Home is a scene the game does not know by
    /// name, and there the director falls back to the elevator type and floor 0.
    /// </summary>
    [Theory]
    [InlineData("Elevator", GameDirector.LevelType.Elevator, 0)]
    [InlineData("Floor", GameDirector.LevelType.Floor, 0)]
    [InlineData("Roof", GameDirector.LevelType.Roof, GameDirector.RoofFloor)]
    [InlineData("Home", GameDirector.LevelType.Elevator, 0)]
    public void The_first_director_takes_its_level_type_from_the_scene_it_starts_in(string scene, GameDirector.LevelType expected, int floor)
    {
        using var host = RuleGame.Start(scene, extraScenes: Home);
        var director = GameDirector.Instance;
        Assert.NotNull(director);
        Assert.Equal(expected, director.levelType);
        Assert.Equal(floor, director.floorNum);
        Assert.True(director.GameObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Each_bag_deals_every_value_once_per_cycle_of_ten_and_refills_when_empty()
    {
        // The fixed seed makes the shuffles repeatable. The inequality checks at the end rely on
        // that, since another seed could by chance deal two equal orders.
        using var host = RuleGame.Start("Floor", seed: 7);
        var director = GameDirector.Instance!;
        var species = new List<int>();
        var foods = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            // LoadFloor draws the next species and GetFoodNum the next food, so thirty rounds
            // empty each bag three times. No frame is stepped, as only the draws matter here.
            director.LoadFloor();
            species.Add(director.animalNum);
            foods.Add(director.GetFoodNum());
        }
        for (var cycle = 0; cycle < 3; cycle++)
        {
            // Sorting a slice of ten must give 0 to 9, which holds only if no value repeats before
            // the bag is refilled. Cycle 1, for example, is draws 10 to 19.
            Assert.Equal(Enumerable.Range(0, 10), species.Skip(cycle * 10).Take(10).Order());
            Assert.Equal(Enumerable.Range(0, 10), foods.Skip(cycle * 10).Take(10).Order());
        }
        // The two bags are shuffled independently and the cycles differ from one another.
        Assert.NotEqual(species.Take(10), foods.Take(10));
        Assert.NotEqual(species.Take(10), species.Skip(10).Take(10));
    }

    [Fact]
    public void Loading_a_level_sets_the_level_type_in_the_same_step_and_the_roof_keeps_the_species()
    {
        using var host = RuleGame.Start("Elevator", seed: 3);
        var director = GameDirector.Instance!;
        director.LoadFloor();
        Assert.Equal(GameDirector.LevelType.Floor, director.levelType);
        // One species of ten has been drawn, which leaves nine in the bag.
        Assert.Equal(9, director.shuffledAnimalNums.Count);
        host.Step(RuleGame.Frame);
        Assert.Equal("Floor", host.Runtime.Scenes.ActiveSceneName);

        var species = director.animalNum;
        director.floorNum = 11;
        director.LoadRoof();
        host.Step(RuleGame.Frame);
        Assert.Equal("Roof", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(GameDirector.LevelType.Roof, director.levelType);
        Assert.Equal(species, director.animalNum);
        // Still nine, because loading the roof draws no species.
        Assert.Equal(9, director.shuffledAnimalNums.Count);
        Assert.Same(director, GameDirector.Instance);
    }

    [Fact]
    public void A_director_in_a_revisited_scene_removes_itself_and_leaves_the_live_one_untouched()
    {
        using var host = RuleGame.Start("Elevator", seed: 5);
        var live = GameDirector.Instance!;
        live.firstTimeElevator = false;
        live.floorNum = 4;
        live.LoadFloor();
        var species = live.animalNum;
        // The bags are copied, since comparing the live lists with themselves later would pass
        // whatever happened to them.
        var left = live.shuffledAnimalNums.ToList();
        var foods = live.shuffledFoodNums.ToList();
        host.Step(RuleGame.Frame);
        live.LoadElevator();
        // Carries out the second load of Elevator, whose own director meets the live one and has
        // to give way.
        host.Step(RuleGame.Frame);

        Assert.Same(live, GameDirector.Instance);
        Assert.Single(host.Runtime.FindAll<GameDirector>());
        Assert.Equal(4, live.floorNum);
        Assert.Equal(species, live.animalNum);
        Assert.Equal(left, live.shuffledAnimalNums);
        Assert.Equal(foods, live.shuffledFoodNums);
        Assert.False(live.firstTimeElevator);
        Assert.Equal(GameDirector.LevelType.Elevator, live.levelType);
    }

    [Fact]
    public void A_new_run_starts_with_a_fresh_director()
    {
        // The block disposes the first host before the check below, which needs a moment with no
        // run alive.
        using (var first = RuleGame.Start("Elevator", floor: 6))
        {
            Assert.Equal(6, GameDirector.Instance!.floorNum);
        }
        // The ended run took its director with it: with no runtime on the thread, reading it is an error, not a null.
        Assert.Throws<InvalidOperationException>(() => GameDirector.Instance);
        using var second = RuleGame.Start("Elevator", floor: 2);
        Assert.Equal(2, GameDirector.Instance!.floorNum);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_R_key_restarts_the_running_scene_in_development_runs_only(bool development, bool restarts)
    {
        using var host = RuleGame.Start("Floor", floor: 3, species: 6, beforeStart: r => r.IsDevelopment = development);
        host.Step(RuleGame.Frame);
        // This object belongs to the scene and dies with a reload. The scene's name is Floor
        // either way, so only the old object's fate tells a restart from none.
        var marker = RuleGame.Named(host, "FloorHandler");
        host.PressKey(Key.R);

        Assert.Equal(restarts, marker!.IsDestroyed);
        Assert.Equal("Floor", host.Runtime.Scenes.ActiveSceneName);
        // Floor and species live on the director, so a restart of the scene must bring back the
        // same level.
        Assert.Equal(3, GameDirector.Instance!.floorNum);
        Assert.Equal(6, GameDirector.Instance.animalNum);
        Assert.Single(host.Runtime.FindAll<GameDirector>());
    }
}
