/*
 * Runs one component through a headless host for three seconds, and checks the order of its first
 * hooks and the times at which a repeating routine resumes. Recorder collects both in lists that
 * the test reads after Advance.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tests.Core;

public sealed class SmokeTests
{
    private sealed class Recorder : Component
    {
        public List<string> Events = new();
        public List<double> Fired = new();
        protected override void Awake() => Events.Add("Awake");
        protected override void OnEnable() => Events.Add("OnEnable");
        protected override void Start()
        {
            Events.Add("Start");
            StartRoutine(Ticks());
        }
        /// <summary>
        /// Notes only the first Update, so the list does not depend on the number of frames.
        /// </summary>
        protected override void Update() { if (!Events.Contains("Update")) Events.Add("Update"); }
        protected override void OnDisable() => Events.Add("OnDisable");
        protected override void OnDestroy() => Events.Add("OnDestroy");
        private IEnumerator Ticks()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return new WaitForSeconds(0.7);
                Fired.Add(Time.Time);
            }
        }
    }

    [Fact]
    public void LifecycleAndRoutinesRun()
    {
        Recorder? rec = null;
        var scene = new SceneDefinition("A", s => s.Object("o").With<Recorder>(r => rec = r));
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = [scene], AssetsRoot = Path.GetTempPath() });
        host.Start("A");
        host.Advance(3);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], rec!.Events);
        // The routine starts in the first frame, at 1/60 s, so its first wait ends at about
        // 0.7167. Subtracting that frame leaves the multiples of 0.7.
        Assert.Equal([0.7, 1.4, 2.1], rec.Fired.Select(f => Math.Round(f - 1.0 / 60, 6)));
    }
}
