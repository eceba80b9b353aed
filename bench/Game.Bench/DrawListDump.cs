
using Engine.Hosting;

namespace Game.Bench;

/// <summary>Prints floor 10's draw list at 1280x720: each item's kind, name, rectangle on screen and share of the screen.</summary>
public static class DrawListDump
{
    public static int Run(TextWriter output)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = GameScenes.All, Seed = 3 });
        host.Runtime.Screen.Width = 1280;
        host.Runtime.Screen.Height = 720;
        host.Runtime.AddService(new GameStartOptions { Floor = 10, Species = 6 });
        host.Start(GameDirector.FloorScene);
        host.Advance(3);
        double total = 0;
        foreach (var item in host.Runtime.Rendering.BuildDrawList())
        {
            var share = Math.Abs(item.Size.X * item.Size.Y) / (1280.0 * 720);
            var onScreen = item.Center.X + item.Size.X / 2 >= 0 && item.Center.X - item.Size.X / 2 <= 1280 && item.Center.Y + item.Size.Y / 2 >= 0 && item.Center.Y - item.Size.Y / 2 <= 720;
            if (onScreen) total += share;
            output.WriteLine($"{item.Kind,-9} {item.Source?.Name,-24} {item.Sprite?.Name,-22} c=({item.Center.X:0},{item.Center.Y:0}) s=({item.Size.X:0}x{item.Size.Y:0}) {share:P0} {(onScreen ? "" : "off")}");
        }
        output.WriteLine($"screen covered {total:0.00} times");
        return 0;
    }
}
