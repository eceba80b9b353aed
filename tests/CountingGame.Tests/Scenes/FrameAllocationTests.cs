using System.Numerics;

namespace CountingGame.Tests.Scenes;

/// <summary>
/// The busiest scene allocates nothing in a frame once it runs: floor 10 with a food item dragged back and
/// forth across the animals (pointer events, trigger areas entered and left, ten idling animals, the blinking
/// eyes, the voice's waits) and the draw list built each frame as a renderer does.
/// </summary>
public sealed class FrameAllocationTests
{
    [Fact]
    public void A_drag_on_floor_ten_allocates_nothing_per_frame()
    {
        using var game = new GameSession(GameDirector.FloorScene, seed: 3, new GameStartOptions { Floor = 10, Species = 5 });
        game.Run(0.1);
        var host = game.Host;
        var input = game.Runtime.Input;
        var food = game.FindAll<Food>()[0];
        var start = host.ToScreen(food.Transform.Position);
        var left = host.ToScreen(new Vector3(-4.05f, -3.1f, 0));
        var right = host.ToScreen(new Vector3(4.05f, 2.1f, 0));
        input.PointerDown(start);
        host.Step(GameSession.Frame);
        input.PointerMove(start + new Vector2(20, 0));
        host.Step(GameSession.Frame);
        Assert.True(game.Runtime.Pointer.IsDragging);

        var frame = 0;
        void Frame()
        {
            var t = (frame++ % 120) / 60f;
            input.PointerMove(Vector2.Lerp(left, right, t <= 1 ? t : 2 - t));
            host.Step(GameSession.Frame);
            game.Runtime.Rendering.BuildDrawList();
        }

        // Two passes to and fro: every list and pool has met its largest size.
        for (var i = 0; i < 240; i++) Frame();
        var allocated = 0L;
        var overAnAnimal = 0;
        for (var i = 0; i < 360; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (food.collidingGO is not null) overAnAnimal++;
        }

        Assert.InRange(overAnAnimal, 1, 359);
        Assert.Equal(0, allocated);
    }
}
