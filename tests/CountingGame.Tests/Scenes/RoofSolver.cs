using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace CountingGame.Tests.Scenes;

/// <summary>Solves the roof's exercise the way a child would: by dragging items into free boxes or onto the big box.</summary>
internal static class RoofSolver
{
    /// <summary>The id of the box whose centre is nearest to an item.</summary>
    public static int BoxOf(GameObject item)
    {
        var p = new Vector2(item.Transform.Position.X, item.Transform.Position.Y);
        var best = 0;
        for (var id = 1; id < FoodRoofCanvas.foodPositions.Count; id++)
            if (Vector2.Distance(p, FoodRoofCanvas.foodPositions[id]) < Vector2.Distance(p, FoodRoofCanvas.foodPositions[best])) best = id;
        return best;
    }

    /// <summary>Moves items one by one until the handler reports the result; checks each move's tone and where the item went.</summary>
    public static void Solve(GameSession game)
    {
        var handler = game.Find<RoofHandler>();
        var canvas = game.Find<FoodRoofCanvas>();
        var boxes = game.Find<Boxes>();
        var voice = game.Find<SoundPlayerRoof>();
        var moves = 0;
        while (!handler.completed)
        {
            Assert.True(++moves <= 10, "The exercise takes more moves than there are boxes.");
            if (handler.exerciseType == RoofHandler.ExerciseType.Addiction)
            {
                var loose = Assert.Single(canvas.activeFoods.Select(f => f.GetComponent<Food>()!), f => f.Enabled);
                var free = boxes.boxes.First(b => b.GetComponent<TriggerArea2D>()!.Enabled);
                var inPlay = canvas.activeFoods.Count;
                game.DragTo(loose, free.Transform.Position);
                Assert.False(loose.Enabled);
                Assert.Equal(free.Transform.Position.X, loose.Transform.Position.X, 3);
                Assert.Equal(free.Transform.Position.Y, loose.Transform.Position.Y, 3);
                game.Run(GameSession.Frame * 2);
                Assert.NotEmpty(game.StartsOf(voice.tones[inPlay - 1]));
            }
            else
            {
                var item = canvas.activeFoods.Select(f => f.GetComponent<Food>()!).First(f => f.dragable);
                var inPlay = canvas.activeFoods.Count;
                game.DragTo(item, boxes.bigBox.Transform.Position);
                Assert.DoesNotContain(item.GameObject, canvas.activeFoods);
                game.Run(GameSession.Frame * 2);
                Assert.NotEmpty(game.StartsOf(voice.tones[inPlay - 1]));
                game.RunUntil(() => !item.GameObject.ActiveSelf, 0.5, "the removed item gone");
            }
        }
        Assert.Equal(handler.valueTarget, canvas.activeFoods.Count);
    }
}
