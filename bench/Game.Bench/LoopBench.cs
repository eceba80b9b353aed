using System.Diagnostics;
using Engine.Hosting;

namespace Game.Bench;

/// <summary>
/// Whole-run figure of the headless loop: the bot plays from the first elevator through floor 3, the
/// elevator, the roof and back, with the real assets, as fast as the loop runs, again and again in one
/// run. The first loops decode the assets they meet (a floor's first visit of a species decodes its
/// wallpaper); after ten loops every species has come once and the loops find everything cached, as a
/// long play does. Reports game seconds simulated per wall second of the first loop and of the warm ones.
/// </summary>
public static class LoopBench
{
    private const int WarmUpLoops = 10;

    /// <summary>Plays the warm-up loops and then <paramref name="loops"/> measured loops, and prints the figures.</summary>
    public static int Run(int loops, TextWriter output)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = GameScenes.All, Seed = 1 });
        var floors = Enumerable.Range(0, WarmUpLoops + loops).SelectMany(_ => new[] { 3, GameDirector.RoofFloor }).ToList();
        var bot = new GameBot(host.Runtime, floors);
        host.Runtime.AddFramePump(bot.Frame);
        var clock = Stopwatch.StartNew();
        host.Start(GameDirector.ElevatorScene);
        Figure? first = null, warm = null;
        var frames = 0L;
        var slowest = 0.0;
        while (!bot.Done && host.Time < 120 * floors.Count)
        {
            var before = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60);
            frames++;
            if (warm is not null) slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(before).TotalMilliseconds);
            if (first is null && bot.LevelsPlayed == 2) first = new Figure(host.Time, clock.Elapsed.TotalSeconds, frames);
            if (warm is null && bot.LevelsPlayed == 2 * WarmUpLoops) warm = new Figure(host.Time, clock.Elapsed.TotalSeconds, frames);
        }
        if (!bot.Done || first is null || warm is null) throw new InvalidOperationException($"The bot did not finish ({bot.LevelsPlayed} levels).");
        var end = new Figure(host.Time, clock.Elapsed.TotalSeconds, frames);
        var measured = new Figure(end.Game - warm.Game, end.Wall - warm.Wall, end.Frames - warm.Frames);
        output.WriteLine("loop (elevator, floor 3, elevator, roof, elevator), headless, real assets, 60 frames per game second:");
        output.WriteLine($"  first loop: {first}");
        output.WriteLine($"  {loops} loops after {WarmUpLoops} warm-up loops: {measured}; slowest frame {slowest:0.00} ms");
        return 0;
    }

    private sealed record Figure(double Game, double Wall, long Frames)
    {
        public override string ToString() =>
            $"{Game:0.0} game s in {Wall * 1000:0} ms = {Game / Wall:0} game s per wall s, {Wall / Frames * 1e6:0.0} µs per frame";
    }
}
