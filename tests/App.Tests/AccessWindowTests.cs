using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using App.Tests.Support;
using Engine.Assets;

namespace App.Tests;

/// <summary>
/// Floor 1 played in the real window without a drag: by taps (xdotool clicks), by the arrow keys with
/// Enter, by two switches (Space steps, Enter chooses) and by resting the pointer (no button pressed); and the speaker button, recorded from a null sink of the test's own (made beside "game" with
/// pactl), says the introduction again once it has ended and not while it is spoken. The program gets an X server of its own (1600x900) where Xvfb is at hand.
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

        public void Point((int X, int Y) at) => xdo.Run("mousemove", "--window", id, At(at.X), At(at.Y));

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

    private (Window Window, OwnDisplay? Display) Open(bool sound, IReadOnlyDictionary<string, string?>? variables = null, string? preferences = null)
    {
        var display = OwnDisplay.Start(1600, 900);
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var data = temp.File("data");
        var log = Path.Combine(data, "log.txt");
        if (preferences is not null)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "preferences.json"), preferences);
        }
        var app = AppProcess.Start(
            ["--scene", "Floor", "--floor", sound ? "2" : "1", "--species", "1", "--dev", "--data-dir", data, $"--Sound:Enabled={(sound ? "true" : "false")}",
                "--Window:Width=1280", "--Window:Height=720", "--quit-after", "120"],
            new Dictionary<string, string?>(variables ?? new Dictionary<string, string?>()) { ["DISPLAY"] = xdo.Display });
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
        // The highlight comes on the left panel's top food; Enter lifts it, Enter sends it to the one animal, and an
        // arrow goes on round the foods: down the left panel, across, up the right one and back across. Where a food
        // cannot be chosen for longer than the highlight waits on it (2 s), the highlight goes to the first food:
        // going on round from there still comes to every food.
        window.Key("Right");
        string[] round = ["Down", "Right", "Up", "Up", "Left"];
        // Each press waits for what the program logs of the one before: the highlight is on a food at rest, so Enter
        // lifts it and the next Enter sends it; an arrow and the Enter after it may come in one frame.
        for (var i = 0; i < 3 * round.Length && !window.Fed; i++)
        {
            var lifted = window.Count(" lifted.");
            var dropped = window.Count("dropped on Animal");
            var rested = window.Count(" at rest.");
            window.Key("Return");
            Assert.True(WindowDriver.WaitFor(() => window.Count(" lifted.") > lifted), $"Food {i} was not lifted by Enter: {window.Tail}");
            window.Key("Return");
            Assert.True(WindowDriver.WaitFor(() => window.Count("dropped on Animal") > dropped), $"Food {i} was not sent to the animal by Enter: {window.Tail}");
            Assert.True(WindowDriver.WaitFor(() => window.Count(" at rest.") > rested || window.Fed), $"Food {i} did not come back.");
            if (!window.Fed) window.Key(round[i % round.Length]);
        }
        Assert.True(window.Fed, $"No food was taken by keys: {window.Tail}");
        Assert.True(WindowDriver.WaitFor(() => window.Completed), "The floor played by keys did not end.");
    }

    [XdotoolFact]
    public void A_floor_is_played_by_two_switches_in_the_window()
    {
        var (window, display) = Open(sound: false, preferences: "{\"access.scanning\":\"true\",\"access.twoSwitches\":\"true\"}");
        using var _ = display;
        using var __ = window;
        Assert.True(WindowDriver.WaitForLine(window.Log, "Floor voice: the introduction."), "The floor did not begin.");
        // The frame is on the first food: Enter lifts it and sends it to the one animal; Space steps on to the next food.
        for (var i = 0; i < Foods.Length && !window.Fed; i++)
        {
            window.Key("Return");
            Assert.True(WindowDriver.WaitFor(() => window.Count(" lifted.") > i), $"Food {i} was not lifted by the choosing switch: {window.Tail}");
            window.Key("Return");
            Assert.True(WindowDriver.WaitFor(() => window.Count("dropped on Animal") > i), $"Food {i} was not sent to the animal by the switches: {window.Tail}");
            Assert.True(WindowDriver.WaitFor(() => window.Count(" at rest.") > i || window.Fed), $"Food {i} did not come back.");
            if (!window.Fed) window.Key("space");
        }
        Assert.True(window.Fed, $"No food was taken by the switches: {window.Tail}");
        Assert.True(WindowDriver.WaitFor(() => window.Completed), "The floor played by two switches did not end.");
    }

    [XdotoolFact]
    public void A_floor_is_played_by_pointing_in_the_window()
    {
        var (window, display) = Open(sound: false, preferences: "{\"access.pointerDwellSeconds\":\"1\"}");
        using var _ = display;
        using var __ = window;
        Assert.True(WindowDriver.WaitForLine(window.Log, "Floor voice: the introduction."), "The floor did not begin.");
        // The pointer rests on each food in turn, then on the animal; no button is pressed.
        for (var i = 0; i < Foods.Length && !window.Fed; i++)
        {
            window.Point(Foods[i]);
            Assert.True(WindowDriver.WaitFor(() => window.Count(" lifted.") > i), $"Food {i} was not lifted by pointing: {window.Tail}");
            window.Point(Animal);
            Assert.True(WindowDriver.WaitFor(() => window.Count("dropped on Animal") > i), $"Food {i} was not sent to the animal by pointing: {window.Tail}");
            Assert.True(WindowDriver.WaitFor(() => window.Count(" at rest.") > i || window.Fed), $"Food {i} did not come back.");
        }
        Assert.True(window.Fed, $"No food was taken by pointing: {window.Tail}");
        Assert.True(WindowDriver.WaitFor(() => window.Completed), "The floor played by pointing did not end.");
    }

    [SoundWindowFact]
    public void The_speaker_says_the_introduction_again_but_not_while_it_is_spoken()
    {
        const string Said = "Floor voice: the introduction.";
        const string Refused = "Floor voice: not said again now";
        // A sound server of this test's own: the program plays on its one sink from the first sample, and no other
        // program's sound lands in the recording.
        using var sound = PrivateSoundServer.Start();
        var recording = temp.File("say-again.wav");
        var start = new ProcessStartInfo(TestEnvironment.FindProgram("parec")!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", sound.Monitor, "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", recording }) start.ArgumentList.Add(a);
        start.Environment["PULSE_SERVER"] = sound.Address;
        using var recorder = Process.Start(start)!;
        var intro = new AssetStore(AssetStore.FindAssetsFolder(), new Engine.Diagnostics.Log()).LoadClip("Sounds/standard/animals/2_chameleon_intro_plural")!.Length;
        IReadOnlyList<DateTimeOffset> said;
        DateTimeOffset refused;
        try
        {
            var (window, display) = Open(sound: true, sound.Variables);
            using var _ = display;
            using var __ = window;
            Assert.True(WindowDriver.WaitForLine(window.Log, Said), "The floor did not begin.");
            // The first press a second into the introduction by the program's log, however late the log is read.
            var first = WindowDriver.LogTimes(window.Log, Said)[0];
            SleepUntil(first.AddSeconds(1));
            window.Click(Speaker);
            Assert.True(WindowDriver.WaitForLine(window.Log, Refused), "The press during the introduction was not taken.");
            // Well after its end, so that the silence between the two is longer than the recording's span gap; a press
            // that still finds the voice speaking (a loaded machine's sound lags) is refused, and pressed again.
            SleepUntil(first.AddSeconds(intro + 2));
            for (var press = 0; press < 5 && window.Count(Said) < 2; press++)
            {
                var refusals = window.Count(Refused);
                window.Click(Speaker);
                WindowDriver.WaitFor(() => window.Count(Said) == 2 || window.Count(Refused) > refusals);
                if (window.Count(Said) < 2) Thread.Sleep(500);
            }
            Assert.True(window.Count(Said) == 2, "The press after the introduction did not say it again.");
            // Until the recording itself holds the second introduction's end and a second of silence after it.
            Assert.True(WindowDriver.WaitFor(() => Spans(Recorded(recording)) is { Spans.Count: >= 2 } r && r.Seconds - r.Spans[^1].To > 1),
                "The second introduction did not end in the recording.");
            said = WindowDriver.LogTimes(window.Log, Said);
            refused = WindowDriver.LogTimes(window.Log, Refused)[0];
        }
        finally
        {
            Signal(recorder.Id, 15);
            if (!recorder.WaitForExit(TimeSpan.FromSeconds(10))) recorder.Kill();
        }

        // The press fell into the first introduction by the program's own log, at least a second after its start:
        // begun again there, the first span would be a second longer.
        var pressed = (refused - said[0]).TotalSeconds;
        Assert.InRange(pressed, 0.9, intro - 0.5);
        // Two spans of speech, each as long as the introduction (a loaded machine's late sound blocks may stretch
        // one a little): the first was not cut off or begun again by the press.
        var (spans, _) = Spans(Recorded(recording));
        var heard = string.Join(", ", spans.Select(s => $"{s.From:0.00}-{s.To:0.00} s"));
        Assert.True(spans.Count == 2, $"Expected two spoken introductions of {intro:0.00} s, heard {spans.Count}: {heard}.");
        Assert.All(spans, s => Assert.True(s.To - s.From > intro - 0.3 && s.To - s.From < intro + 0.6, $"An introduction of {intro:0.00} s heard as {heard}."));
    }

    private static void SleepUntil(DateTimeOffset time)
    {
        var left = time - DateTimeOffset.UtcNow;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    // A recording's bytes so far (parec writes it while the test reads).
    private static byte[] Recorded(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (IOException)
        {
            return [];
        }
    }

    // The spans of a 16-bit stereo WAV recording louder than a whisper, with pauses under 0.8 s inside a span, and
    // the recording's length in seconds.
    private static (List<(double From, double To)> Spans, double Seconds) Spans(byte[] wav)
    {
        const int Rate = 44100;
        const int Window = Rate / 20;
        var samples = wav.Length <= 44 ? [] : MemoryMarshal.Cast<byte, short>(wav.AsSpan(44, (wav.Length - 44) / 4 * 4));
        var spans = new List<(double From, double To)>();
        double? from = null;
        var last = 0.0;
        var w = 0;
        for (; (w + 1) * Window * 2 <= samples.Length; w++)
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
        return (spans, w / 20.0);
    }
}
