using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using App.Tests.Support;
using Engine.Assets;

namespace App.Tests;

/// <summary>
/// Floor 1 played in the real window without a drag: by taps (xdotool clicks) and by the arrow keys with
/// Enter; and the speaker button, recorded from a null sink of the test's own (made beside "game" with
/// pactl), says the introduction again once it has ended and not while it is spoken. The program gets an X server of its own (1280x720) where Xvfb is at hand.
/// </summary>
public sealed class AccessWindowTests : IDisposable
{
    // Window pixels of a 1280x720 window (66.7 pixels a world unit, the view's centre at 640,360).
    private static readonly (int X, int Y)[] Foods = [(120, 473), (120, 587), (1160, 587), (1160, 475), (1160, 363)];
    private static readonly (int X, int Y) Animal = (640, 393);
    private static readonly (int X, int Y) Speaker = (133, 63);

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    private sealed class Window(WindowDriver xdo, AppProcess.Running app, string id, string log) : IDisposable
    {
        public string Log => log;

        public int ProcessId => app.Process.Id;

        public void Click((int X, int Y) at) => xdo.Run("mousemove", "--window", id, At(at.X), At(at.Y), "click", "1");

        public void Key(string key) => xdo.Run("key", "--window", id, key);

        public int Count(string text) => WindowDriver.ReadLog(log).Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

        public string Tail => string.Join(" | ", WindowDriver.ReadLog(log).Split('\n').Where(l => l.Contains("[debug]", StringComparison.Ordinal)).TakeLast(12));

        public bool Fed => WindowDriver.ReadLog(log).Contains("Floor: every animal fed.", StringComparison.Ordinal);

        public bool Completed => WindowDriver.ReadLog(log).Contains("Scene loaded: Elevator", StringComparison.Ordinal);

        public void Dispose()
        {
            app.Process.Kill();
            app.Process.WaitForExit();
        }

        private static string At(int v) => v.ToString(CultureInfo.InvariantCulture);
    }

    private (Window Window, OwnDisplay? Display) Open(bool sound)
    {
        var display = OwnDisplay.Start(1280, 720);
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var data = temp.File("data");
        var log = Path.Combine(data, "log.txt");
        var app = AppProcess.Start(
            ["--scene", "Floor", "--floor", sound ? "2" : "1", "--species", "1", "--dev", "--data-dir", data, $"--Sound:Enabled={(sound ? "true" : "false")}",
                "--Window:Width=1280", "--Window:Height=720", "--quit-after", "120"],
            new Dictionary<string, string?> { ["DISPLAY"] = xdo.Display });
        Assert.True(WindowDriver.WaitForLine(log, "First frame drawn."), "The window drew no frame.");
        var id = xdo.FindWindow(app.Process);
        Assert.False(string.IsNullOrEmpty(id), "The window cannot be found by its title.");
        return (new Window(xdo, app, id!, log), display);
    }

    [XdotoolFact]
    public void A_floor_is_played_by_taps_in_the_window()
    {
        var (window, display) = Open(sound: false);
        using var _ = display;
        using var __ = window;
        Assert.True(WindowDriver.WaitForLine(window.Log, "Floor voice: the introduction."), "The floor did not begin.");
        // Each food in turn: a tap lifts it, a tap on the animal sends it there; the right one ends the floor.
        for (var i = 0; i < Foods.Length && !window.Fed; i++)
        {
            window.Click(Foods[i]);
            window.Click(Animal);
            Assert.True(WindowDriver.WaitFor(() => window.Count("dropped on Animal") > i), $"Food {i} was not sent to the animal by taps: {window.Tail}");
            Assert.True(WindowDriver.WaitFor(() => window.Count(" at rest.") > i || window.Fed), $"Food {i} did not come back.");
        }
        Assert.True(window.Fed, $"No food was taken by taps: {window.Tail}");
        Assert.True(WindowDriver.WaitFor(() => window.Completed), "The floor played by taps did not end.");
    }

    [XdotoolFact]
    public void A_floor_is_played_by_the_arrow_keys_in_the_window()
    {
        var (window, display) = Open(sound: false);
        using var _ = display;
        using var __ = window;
        Assert.True(WindowDriver.WaitForLine(window.Log, "Floor voice: the introduction."), "The floor did not begin.");
        // The highlight comes on the left panel's top food; Enter lifts it, Enter sends it to the one animal, the arrow
        // goes on to the next food: down the left panel, across, and up the right one.
        window.Key("Right");
        string[] next = ["Down", "Right", "Up", "Up", ""];
        for (var i = 0; i < next.Length && !window.Fed; i++)
        {
            window.Key("Return");
            window.Key("Return");
            Assert.True(WindowDriver.WaitFor(() => window.Count("dropped on Animal") > i), $"Food {i} was not sent to the animal by keys: {window.Tail}");
            Assert.True(WindowDriver.WaitFor(() => window.Count(" at rest.") > i || window.Fed), $"Food {i} did not come back.");
            if (next[i].Length > 0 && !window.Fed) window.Key(next[i]);
        }
        Assert.True(window.Fed, $"No food was taken by keys: {window.Tail}");
        Assert.True(WindowDriver.WaitFor(() => window.Completed), "The floor played by keys did not end.");
    }

    [SoundWindowFact]
    public void The_speaker_says_the_introduction_again_but_not_while_it_is_spoken()
    {
        // A null sink of this test's own beside "game", so that no other program's sound lands in the recording.
        var sink = PrivateSink.Load("access_test");
        var recording = temp.File("say-again.wav");
        var parec = TestEnvironment.FindProgram("parec")!;
        var start = new ProcessStartInfo(parec) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", sink.Monitor, "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", recording }) start.ArgumentList.Add(a);
        using var recorder = Process.Start(start)!;
        var intro = new AssetStore(AssetStore.FindAssetsFolder(), new Engine.Diagnostics.Log()).LoadClip("Sounds/standard/animals/2_chameleon_intro_plural")!.Length;
        try
        {
            var (window, display) = Open(sound: true);
            using var _ = display;
            using var __ = window;
            // The program's stream goes to this test's sink (it opens on the default one, before anything is said).
            string? stream = null;
            Assert.True(WindowDriver.WaitFor(() => (stream = PrivateSink.StreamOf(window.ProcessId)) is not null), "The program's sound stream does not show in PulseAudio.");
            sink.Take(stream!);
            Assert.True(WindowDriver.WaitForLine(window.Log, "Floor voice: the introduction."), "The floor did not begin.");
            var said = Stopwatch.StartNew();
            window.Click(Speaker);
            Assert.True(WindowDriver.WaitForLine(window.Log, "Floor voice: not said again now"), "The press during the introduction was not taken.");
            Assert.True(said.Elapsed.TotalSeconds < intro - 1, "The first press came too late to fall into the introduction.");
            // Well after its end, so that the silence between the two stays longer than the recording's span gap.
            Assert.True(WindowDriver.WaitFor(() => said.Elapsed.TotalSeconds > intro + 2), "The introduction did not end.");
            window.Click(Speaker);
            Assert.True(WindowDriver.WaitFor(() => window.Count("Floor voice: the introduction.") == 2), "The press after the introduction did not say it again.");
            Assert.True(WindowDriver.WaitFor(() => said.Elapsed.TotalSeconds > 2 * intro + 3.5), "The second introduction did not end.");
        }
        finally
        {
            Signal(recorder.Id, 15);
            if (!recorder.WaitForExit(TimeSpan.FromSeconds(10))) recorder.Kill();
            sink.Dispose();
        }

        // Two spans of speech, each as long as the introduction: the first was not cut off or begun again by the press.
        var spans = Spans(File.ReadAllBytes(recording));
        Assert.True(spans.Count == 2, $"Expected two spoken introductions, heard {spans.Count}: {string.Join(", ", spans.Select(s => $"{s.From:0.00}-{s.To:0.00} s"))}.");
        Assert.All(spans, s => Assert.InRange(s.To - s.From, intro - 0.3, intro + 0.3));
        Assert.True(spans[1].From - spans[0].To > 0.5, "The second introduction began before the first had ended.");
    }

    // The spans of a 16-bit stereo WAV recording louder than a whisper, with pauses under 0.8 s inside a span.
    private static List<(double From, double To)> Spans(byte[] wav)
    {
        const int Rate = 44100;
        const int Window = Rate / 20;
        var samples = MemoryMarshal.Cast<byte, short>(wav.AsSpan(44));
        var spans = new List<(double From, double To)>();
        double? from = null;
        var last = 0.0;
        for (var w = 0; (w + 1) * Window * 2 <= samples.Length; w++)
        {
            double sum = 0;
            for (var i = w * Window * 2; i < (w + 1) * Window * 2; i += 2) sum += samples[i] * (double)samples[i];
            var loud = Math.Sqrt(sum / Window) > 300;
            var t = w / 20.0;
            if (loud)
            {
                from ??= t;
                last = t + 0.05;
            }
            else if (from is { } f && t - last > 0.8)
            {
                spans.Add((f, last));
                from = null;
            }
        }
        if (from is { } open) spans.Add((open, last));
        return spans;
    }
}
