
using Engine.Hosting;

namespace Game.Bench;

/// <summary>
/// Prints a scene's draw list in a screen of a given size (floor 10 at 1280x720 unless told): each item's
/// kind, object, sprite with its picture's size, rectangle on screen and share of the screen, and how
/// many times over the items cover the screen.
/// </summary>
public static class DrawListDump
{
    public static int Run(string scene, int width, int height, TextWriter output)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = GameScenes.All, Seed = 3 });
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        host.Runtime.AddService(new GameStartOptions { Floor = scene == GameDirector.RoofScene ? GameDirector.RoofFloor : 10, Species = 6 });
        host.Start(scene);
        host.Advance(3);
        double total = 0;
        foreach (var item in host.Runtime.Rendering.BuildDrawList())
        {
            var share = Math.Abs(item.Size.X * item.Size.Y) / ((double)width * height);
            var onScreen = item.Center.X + item.Size.X / 2 >= 0 && item.Center.X - item.Size.X / 2 <= width && item.Center.Y + item.Size.Y / 2 >= 0 && item.Center.Y - item.Size.Y / 2 <= height;
            if (onScreen) total += share;
            output.WriteLine($"{item.Kind,-9} {item.Source?.Name,-24} {item.Sprite?.Name,-22} {(item.Sprite is { } p ? $"{p.Width}x{p.Height}" : ""),-10} c=({item.Center.X:0},{item.Center.Y:0}) s=({item.Size.X:0}x{item.Size.Y:0}) {share:P0} {(onScreen ? "" : "off")}");
        }
        output.WriteLine($"screen covered {total:0.00} times");
        return 0;
    }
}
