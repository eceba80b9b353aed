using System.Numerics;
using App.Scenes.Game;
using Engine.Physics2D;
using Engine.Rendering;

namespace CountingGame.Tests.Scenes;

/// <summary>
/// The world layout of the real scenes: every prop on screen, animals inside the doorway, and drop
/// targets that a food item can never touch two of at once (it would then land on neither).
/// </summary>
public sealed class LayoutTests
{
    /// <summary>Pictures meant to reach past the screen: the wallpapers (wider for wide screens) and the open door leaves behind the cabin.</summary>
    private static readonly string[] Oversized = ["Pattern", "Lobby", "DoorLeft", "DoorRight"];

    public static TheoryData<string, int, int> ScenesAndScreens() => new()
    {
        { ElevatorScene.Name, 1920, 1080 },
        { ElevatorScene.Name, 1440, 1080 },
        { FloorScene.Name, 1920, 1080 },
        { FloorScene.Name, 1024, 768 },
        { FloorScene.Name, 2560, 1080 },
        { RoofScene.Name, 1920, 1080 },
        { RoofScene.Name, 1440, 1080 },
    };

    [Theory]
    [MemberData(nameof(ScenesAndScreens))]
    public void NothingIsCutOffByTheScreen(string scene, int width, int height)
    {
        using var game = new GameSession(scene, seed: 2, new GameStartOptions { Floor = scene == FloorScene.Name ? 10 : null, Species = 8 }, width, height);
        if (scene == ElevatorScene.Name) game.RunUntil(() => game.Find<ElevatorHandler>().panel.ActiveSelf, 10, "the panel");
        game.Run(GameSession.Frame * 3);
        var shown = game.Runtime.Rendering.BuildDrawList().Where(i => !Oversized.Contains(i.Source?.Name)).ToList();
        Assert.NotEmpty(shown);
        foreach (var item in shown)
        {
            var min = item.Center - item.Size / 2;
            var max = item.Center + item.Size / 2;
            Assert.True(min.X >= -1 && min.Y >= -1 && max.X <= width + 1 && max.Y <= height + 1,
                $"{item.Source?.Name} reaches past the {width}x{height} screen: {min} to {max}.");
        }
    }

    public static TheoryData<int> AnimalFloors() => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(AnimalFloors))]
    public void AnimalsStandInsideTheDoorwayAndNoFoodTouchesTwo(int floor)
    {
        using var game = new GameSession(FloorScene.Name, seed: floor, new GameStartOptions { Floor = floor });
        game.Run(GameSession.Frame * 2);
        var areas = game.FindAll<Animal>().Select(a => a.GetComponent<TriggerArea2D>()!).ToList();
        Assert.Equal(floor, areas.Count);
        // The largest an animal gets is its unscaled size; the food circle is the finger's reach.
        var half = GameLayout.AnimalTriggerSize / 2 + new Vector2(GameLayout.FoodTriggerRadius);
        foreach (var a in areas)
        {
            var p = a.WorldCenter;
            Assert.InRange(p.X - GameLayout.AnimalTriggerSize.X / 2, -6f, 6f);
            Assert.InRange(p.X + GameLayout.AnimalTriggerSize.X / 2, -6f, 6f);
            Assert.InRange(p.Y - GameLayout.AnimalTriggerSize.Y / 2, -5.4f, 3.4f);
            Assert.InRange(p.Y + GameLayout.AnimalTriggerSize.Y / 2, -5.4f, 3.4f);
            var picture = GameSession.Shown(a)!.WorldSize * MathF.Abs(a.Transform.LossyScale.Y);
            Assert.True(a.WorldHalfExtents.X * 2 > picture.X && a.WorldHalfExtents.Y * 2 > picture.Y, "An animal's area is smaller than its picture.");
            foreach (var b in areas)
            {
                if (a == b) continue;
                var d = Vector2.Abs(a.WorldCenter - b.WorldCenter);
                Assert.True(d.X > 2 * half.X || d.Y > 2 * half.Y, $"A food item can touch the animals at {a.WorldCenter} and {b.WorldCenter} at once.");
            }
        }
        foreach (var food in game.FindAll<Food>())
            Assert.DoesNotContain(areas, a => a.Overlaps(food.GetComponent<TriggerArea2D>()!));
    }

    [Fact]
    public void NoFoodTouchesTwoBoxesOfThePyramid()
    {
        using var game = new GameSession(RoofScene.Name, seed: 1);
        var boxes = game.Find<Boxes>().boxes.Select(b => b.GetComponent<TriggerArea2D>()!).ToList();
        Assert.Equal(10, boxes.Count);
        var reach = 2 * GameLayout.FoodTriggerRadius * GameLayout.RoofFoodScale;
        foreach (var a in boxes)
        foreach (var b in boxes)
        {
            if (a == b) continue;
            var gap = Vector2.Distance(a.WorldCenter, b.WorldCenter) - a.WorldHalfExtents.X - b.WorldHalfExtents.X;
            Assert.True(gap > reach, $"A food item can touch the boxes at {a.WorldCenter} and {b.WorldCenter} at once (gap {gap:0.000}).");
        }
        foreach (var box in boxes)
        {
            var picture = box.Transform.Find("Picture")!;
            var size = picture.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize * picture.LossyScale.X;
            Assert.True(box.WorldHalfExtents.X * 2 > size.X, "A box's area is smaller than its picture.");
        }
    }
}
