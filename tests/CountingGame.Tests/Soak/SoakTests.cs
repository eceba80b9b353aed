using Engine.Core;
using Engine.Hosting;
using Game.Bench;
using Xunit.Abstractions;

namespace CountingGame.Tests.Soak;

/// <summary>
/// A long play on a stepped clock: a bot plays 1,000 floors and 100 roofs; after every 100 floors (and
/// their 10 roofs), back in the elevator, what the run holds is counted and must not grow.
/// </summary>
[Collection(SoakCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Blocks = 10;
    private const int FloorsPerBlock = 100;
    private const int RoofsPerBlock = 10;

    private sealed record Census(int Visits, int Objects, int Routines, int Tweens, int Animations, int Listeners, int Voices, long HeapBytes);

    [Fact]
    public void A_thousand_floors_and_a_hundred_roofs_leave_nothing_behind()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = GameScenes.All, Seed = 5 });
        // Ten floors (1 to 10) and then the roof, again and again.
        var floors = Enumerable.Range(0, Blocks * RoofsPerBlock).SelectMany(_ => Enumerable.Range(1, 10).Append(GameDirector.RoofFloor)).ToList();
        var bot = new GameBot(host.Runtime, floors);
        host.Runtime.AddFramePump(bot.Frame);
        // Every picture and clip decoded and cached up front, as a long play ends up with: what is
        // counted afterwards is what the levels themselves keep.
        var assets = host.Runtime.Assets;
        assets.LoadAllSprites("");
        foreach (var file in Directory.GetFiles(assets.Root, "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".ogg", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal)))
            assets.LoadClip(Path.ChangeExtension(Path.GetRelativePath(assets.Root, file), null).Replace('\\', '/'));
        host.Start(GameDirector.ElevatorScene);

        var census = new List<Census>();
        var levelsPerBlock = FloorsPerBlock + RoofsPerBlock;
        var limit = 60.0 * floors.Count;
        while (census.Count < Blocks)
        {
            host.Step(1.0 / 60);
            Assert.True(host.Time < limit, $"the bot is stuck after {bot.LevelsPlayed} levels");
            if (bot.LevelsPlayed < (census.Count + 1) * levelsPerBlock) continue;
            // Counted at the same moment of each block: in the elevator, the panel up, the bot waiting.
            if (host.Runtime.Scenes.ActiveSceneName != GameDirector.ElevatorScene || ElevatorHandler.Instance?.panel.ActiveSelf != true) continue;
            census.Add(Count(host.Runtime, (census.Count + 1) * FloorsPerBlock));
        }

        foreach (var c in census) output.WriteLine(c.ToString());
        // The first two blocks set the level; after them no count may pass it and the heap stays within a few megabytes of it.
        var early = census.Take(2).ToList();
        foreach (var c in census.Skip(2))
        {
            Assert.True(c.Objects <= early.Max(e => e.Objects), $"objects grew: {c}");
            // One routine more or less is the moment of counting (the floor voice's last wait may still be
            // pending); a leak adds one a visit, a hundred a block.
            Assert.True(c.Routines <= early.Max(e => e.Routines) + 1, $"routines grew: {c}");
            Assert.True(c.Tweens <= early.Max(e => e.Tweens), $"tweens grew: {c}");
            Assert.True(c.Animations <= early.Max(e => e.Animations), $"animation players grew: {c}");
            Assert.True(c.Listeners <= early.Max(e => e.Listeners), $"listeners grew: {c}");
            Assert.True(c.Voices <= early.Max(e => e.Voices), $"audio voices grew: {c}");
            // A leak of even a few objects a visit would add megabytes over 800 visits.
            Assert.True(c.HeapBytes <= early[1].HeapBytes + (4L << 20), $"the managed heap grew: {c}");
        }
    }

    private static Census Count(EngineRuntime runtime, int visits)
    {
        // Listeners: those of the scene loads, of every button's click and of the template's event channels.
        var sceneLoaded = typeof(Engine.Scenes.SceneManager).GetField(nameof(Engine.Scenes.SceneManager.SceneLoaded), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        var listeners = (sceneLoaded?.GetValue(runtime.Scenes) as Delegate)?.GetInvocationList().Length ?? 0;
        foreach (var go in runtime.Objects)
        {
            foreach (var component in go.Components)
            {
                if (component is Engine.Rendering.UiButton button) listeners += button.OnClick.Count;
                // Every event channel of the template keeps its listener lists in a public field.
                if (component.GetType().GetField("dictionary")?.GetValue(component) is System.Collections.IDictionary lists)
                {
                    foreach (var list in lists.Values) listeners += (int)list!.GetType().GetProperty("Count")!.GetValue(list)!;
                }
            }
        }
        return new Census(
            visits,
            runtime.Objects.Count,
            runtime.Scheduler.PendingCount,
            runtime.Tweens.Count,
            runtime.Animations.Count,
            listeners,
            runtime.Audio.Mixer.SlotsInUse,
            GC.GetTotalMemory(forceFullCollection: true));
    }
}
