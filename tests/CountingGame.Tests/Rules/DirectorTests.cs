using Engine.Input;
using Engine.Scenes;

namespace CountingGame.Tests.Rules;

public sealed class DirectorTests
{
    private static SceneDefinition WithDirector(string name, int floorNum = 0) => new(name, b => Fixtures.Director(b, floorNum));

    [Theory]
    [InlineData("Elevator", GameDirector.LevelType.Elevator)]
    [InlineData("Floor", GameDirector.LevelType.Floor)]
    [InlineData("Roof", GameDirector.LevelType.Roof)]
    [InlineData("Home", GameDirector.LevelType.Elevator)]
    public void The_first_director_takes_its_level_type_from_the_scene_it_starts_in(string scene, GameDirector.LevelType expected)
    {
        using var host = Fixtures.Host(1, WithDirector(scene));
        host.Start(scene);
        var director = GameDirector.Instance;
        Assert.NotNull(director);
        Assert.Equal(expected, director.levelType);
        Assert.Equal(0, director.floorNum);
        Assert.True(director.GameObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Each_bag_deals_every_value_once_per_cycle_of_ten_and_refills_when_empty()
    {
        using var host = Fixtures.Host(7, Fixtures.Empty("Elevator"), WithDirector("Floor"), Fixtures.Empty("Roof"));
        host.Start("Floor");
        var director = GameDirector.Instance!;
        var species = new List<int>();
        var foods = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            director.LoadFloor();
            species.Add(director.animalNum);
            foods.Add(director.GetFoodNum());
        }
        for (var cycle = 0; cycle < 3; cycle++)
        {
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
        using var host = Fixtures.Host(3, WithDirector("Elevator"), Fixtures.Empty("Floor"), Fixtures.Empty("Roof"));
        host.Start("Elevator");
        var director = GameDirector.Instance!;
        director.LoadFloor();
        Assert.Equal(GameDirector.LevelType.Floor, director.levelType);
        Assert.Equal(9, director.shuffledAnimalNums.Count);
        host.Step(Fixtures.Frame);
        Assert.Equal("Floor", host.Runtime.Scenes.ActiveSceneName);

        var species = director.animalNum;
        director.floorNum = 11;
        director.LoadRoof();
        host.Step(Fixtures.Frame);
        Assert.Equal("Roof", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(GameDirector.LevelType.Roof, director.levelType);
        Assert.Equal(species, director.animalNum);
        Assert.Equal(9, director.shuffledAnimalNums.Count);
        Assert.Same(director, GameDirector.Instance);
    }

    [Fact]
    public void A_director_in_a_revisited_scene_removes_itself_and_leaves_the_live_one_untouched()
    {
        using var host = Fixtures.Host(5, WithDirector("Elevator"), WithDirector("Floor"));
        host.Start("Elevator");
        var live = GameDirector.Instance!;
        live.firstTimeElevator = false;
        live.floorNum = 4;
        live.LoadFloor();
        var species = live.animalNum;
        var left = live.shuffledAnimalNums.ToList();
        var foods = live.shuffledFoodNums.ToList();
        host.Step(Fixtures.Frame);
        live.LoadElevator();
        host.Step(Fixtures.Frame);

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
        using (var first = Fixtures.Host(1, WithDirector("Elevator", floorNum: 6)))
        {
            first.Start("Elevator");
            Assert.Equal(6, GameDirector.Instance!.floorNum);
        }
        Assert.Null(GameDirector.Instance);
        using var second = Fixtures.Host(1, WithDirector("Elevator", floorNum: 2));
        second.Start("Elevator");
        Assert.Equal(2, GameDirector.Instance!.floorNum);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_R_key_restarts_the_running_scene_in_development_runs_only(bool development, bool restarts)
    {
        var scene = new SceneDefinition("Floor", b =>
        {
            Fixtures.Director(b, 3, animalNum: 6);
            b.Object("Development").With<Development>();
            b.Object("Marker");
        });
        using var host = Fixtures.Host(1, scene);
        host.Runtime.IsDevelopment = development;
        host.Start("Floor");
        host.Step(Fixtures.Frame);
        var marker = host.Runtime.Find("Marker");
        host.PressKey(Key.R);

        Assert.Equal(restarts, marker!.IsDestroyed);
        Assert.Equal("Floor", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(3, GameDirector.Instance!.floorNum);
        Assert.Equal(6, GameDirector.Instance.animalNum);
        Assert.Single(host.Runtime.FindAll<GameDirector>());
    }
}
