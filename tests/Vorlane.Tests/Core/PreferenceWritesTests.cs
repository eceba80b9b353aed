using Engine.Diagnostics;
using Engine.Input;
using Engine.Platform.Storage;
using Tests.Shared;

namespace Vorlane.Tests.Core;

/// <summary>
/// The preferences the frame changes (the mute key, the kiosk setting, the accessibility settings of the corner) are
/// written off the frame thread: a preference file another program holds does not stop the game, and what was changed
/// is on disk by the end of the run.
/// </summary>
public sealed class PreferenceWritesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // A preference file held by someone else: every write waits until it is let go, and the writers' threads are noted
    // (a write from the frame thread is noted and not held, so that a store that writes there fails the test at once).
    private sealed class HeldPreferences(IPreferenceStore inner, int frameThread) : IPreferenceStore
    {
        private readonly ManualResetEventSlim free = new();

        public List<int> Threads { get; } = new();

        public List<(string Key, string? Value)> Written { get; } = new();

        public void LetGo() => free.Set();

        public string? GetString(string key) => inner.GetString(key);

        public bool HasKey(string key) => inner.HasKey(key);

        public bool SetString(string key, string value) => Hold(key, value) && inner.SetString(key, value);

        public bool DeleteKey(string key) => Hold(key, null) && inner.DeleteKey(key);

        private bool Hold(string key, string? value)
        {
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            var waited = Environment.CurrentManagedThreadId == frameThread || free.Wait(TimeSpan.FromMinutes(1));
            lock (Threads) Written.Add((key, value));
            return waited;
        }
    }

    [Fact]
    public void While_the_preference_file_is_held_the_frames_go_on_the_changes_count_at_once_and_the_last_of_each_is_on_disk_at_the_end()
    {
        HeldPreferences held;
        using (var run = new TemplateRun(folder.Path))
        {
            var runtime = run.Host.Runtime;
            var frameThread = Environment.CurrentManagedThreadId;
            held = new HeldPreferences(run.Preferences, frameThread);
            using var queued = new QueuedPreferenceStore(held, runtime.Log);
            runtime.AddService<IPreferenceStore>(queued);
            AccessPreferences.Attach(runtime);
            run.Host.Start(1);

            // Ctrl+M twice and once more, the kiosk on and off and on, two accessibility changes (each stores every key of the page).
            for (var i = 0; i < 3; i++)
            {
                run.Host.HoldKey(Key.LeftControl);
                run.Host.PressKey(Key.M);
                run.Host.ReleaseKey(Key.LeftControl);
            }
            KioskSetting.Set(runtime, true);
            KioskSetting.Set(runtime, false);
            KioskSetting.Set(runtime, true);
            runtime.Access.HighContrast = true;
            runtime.Access.ScanStepSeconds = 2.5f;
            var frames = runtime.Time.FrameCount;
            run.Host.Advance(1);

            Assert.True(runtime.Time.FrameCount > frames + 30, "the frames stopped while the file was held");
            Assert.Equal(0f, runtime.Audio.MasterVolume);
            Assert.True(KioskSetting.IsOn(runtime));
            Assert.Equal("true", queued.GetString(AccessPreferences.HighContrastKey));
            Assert.False(queued.Idle);
            lock (held.Threads) Assert.DoesNotContain(frameThread, held.Threads);
            held.LetGo();
        }

        var stored = new FilePreferenceStore(folder.Path, new Log());
        Assert.Equal("true", stored.GetString(MuteSetting.PreferenceKey));
        Assert.Equal("true", stored.GetString(KioskSetting.PreferenceKey));
        Assert.Equal("true", stored.GetString(AccessPreferences.HighContrastKey));
        Assert.Equal("2.5", stored.GetString(AccessPreferences.ScanStepKey));
        // Each key is written with its latest value last; one changed again while an earlier write waited is written once more at most.
        var writes = held.Written.GroupBy(w => w.Key).ToDictionary(g => g.Key, g => g.ToList());
        Assert.All(writes.Values, w => Assert.InRange(w.Count, 1, 2));
        Assert.Equal("true", writes[MuteSetting.PreferenceKey][^1].Value);
        Assert.Equal("true", writes[KioskSetting.PreferenceKey][^1].Value);
    }
}
