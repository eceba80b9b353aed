/*
 * Checks that quick clicks survive from the window's button events to the pointer. One test starts
 * the real program and clicks with xdotool, following its progress through the log file. The
 * others put events into MouseButtonHook's queue, and InputPoller.ReplayButtonEvents takes them
 * out frame by frame. The last looks up functions by name in raylib's Linux library through
 * ElfSymbols.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Desktop.Tests.Support;
using Engine.Input;

namespace Engine.Desktop.Tests;

/// <summary>A press and release that fall into one frame still make one click, in the real window and in the poller.</summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly TempFolder temp = new();

    /// <summary>
    /// The hook's queue is static, so events left over by a failed test would otherwise reach the
    /// next one.
    /// </summary>
    public void Dispose()
    {
        MouseButtonHook.Clear();
        temp.Dispose();
    }

    [DisplayFact]
    public void A_click_sent_back_to_back_on_the_play_button_opens_the_elevator()
    {
        var xdotool = TestEnvironment.FindProgram("xdotool");
        if (xdotool is null)
        {
            // On a developer's machine without xdotool the test ends here and passes; in CI the
            // missing tool is a failure.
            Assert.False(TestEnvironment.IsCi, "xdotool is missing: CI installs it (.ci/run).");
            return;
        }
        // The program gets a data folder of its own, so the log read below holds only this run.
        var data = temp.File("data");
        using var app = AppProcess.Start(new[] { "--scene", "Home", "--dev", "--data-dir", data, "--Sound:Enabled=false", "--quit-after", "60" });
        var log = Path.Combine(data, "log.txt");
        // The window has to be open before xdotool can find it by its title.
        Assert.True(WaitFor(() => LogHas(log, "Window open")), "The window did not open.");
        // xdotool prints one window id a line; the first is used.
        var window = Run(xdotool, "search", "--name", "Počítání s výtahem").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(window), "The window cannot be found by its title.");

        // The play button sits under the window's middle, 200 of 1080 reference pixels below it (1280x720: 133 pixels).
        Run(xdotool, "mousemove", "--window", window!, "640", "493", "click", "1");

        Assert.True(WaitFor(() => LogHas(log, "Scene loaded: Elevator")), "The click on the play button was lost: no elevator.");
        // The log has already shown the result, so the program is stopped at once. Waiting for its
        // end lets go of the files in the data folder before Dispose deletes it.
        app.Process.Kill();
        app.Process.WaitForExit();
    }

    [Fact]
    public void Queued_presses_and_releases_reach_the_pointer_one_click_a_frame_in_their_order()
    {
        var input = new InputState();
        var at = new Vector2(10, 20);
        // Two quick clicks arrive between two frames.
        MouseButtonHook.Enqueue(true, at);
        MouseButtonHook.Enqueue(false, at);
        MouseButtonHook.Enqueue(true, at + Vector2.One);
        MouseButtonHook.Enqueue(false, at + Vector2.One);

        var frames = new List<(bool Changed, bool Pressed, bool Released, bool Held, Vector2 At)>();
        for (var frame = 0; frame < 3; frame++)
        {
            // One call replays at most one press and its release; the second click stays in the
            // queue for the next frame.
            var changed = InputPoller.ReplayButtonEvents(input);
            frames.Add((changed, input.PointerPressedThisFrame, input.PointerReleasedThisFrame, input.PointerHeld, input.PointerPosition));
            input.EndFrame();
        }

        // Pressed and released are both true in the one frame, and the button is not held at its
        // end. The position is that of the click's own events.
        Assert.Equal((true, true, true, false, at), frames[0]);
        Assert.Equal((true, true, true, false, at + Vector2.One), frames[1]);
        // The queue is empty by now, and the call says that it changed nothing.
        Assert.False(frames[2].Changed);
    }

    [Fact]
    public void A_release_and_a_new_press_of_a_held_button_fall_into_two_frames()
    {
        var input = new InputState();
        // The button goes down in an earlier frame, so the first queued event is its release.
        input.PointerDown(Vector2.Zero);
        input.EndFrame();
        MouseButtonHook.Enqueue(false, Vector2.Zero);
        MouseButtonHook.Enqueue(true, Vector2.UnitX);

        // Takes the release alone. A press and the release after it may share a frame, but a
        // release and the press after it may not.
        InputPoller.ReplayButtonEvents(input);
        Assert.True(input.PointerReleasedThisFrame);
        Assert.False(input.PointerPressedThisFrame);
        input.EndFrame();

        InputPoller.ReplayButtonEvents(input);
        Assert.True(input.PointerPressedThisFrame);
        Assert.True(input.PointerHeld);
        Assert.Equal(Vector2.UnitX, input.PointerPosition);
    }

    [Fact]
    public void The_symbol_table_of_raylibs_linux_library_names_the_window_librarys_functions()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // The library lies under runtimes or directly beside the tests, depending on how they were
        // built.
        if (!File.Exists(library)) library = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        Assert.True(File.Exists(library), $"raylib's Linux library is not beside the tests: {library}");
        var symbols = ElfSymbols.Find(library, new[] { "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext" });
        Assert.NotNull(symbols);
        Assert.All(symbols!.Values, v => Assert.NotEqual(0UL, v));
        // One unknown name gives null instead of a partial result, and so does data that is no ELF
        // file, below.
        Assert.Null(ElfSymbols.Find(library, new[] { "NoSuchFunctionAnywhere" }));
        Assert.Null(ElfSymbols.Find(new byte[100], new[] { "InitWindow" }));
    }

    private static bool LogHas(string path, string text)
    {
        try
        {
            // The program still has the log open for writing, so the reader has to allow that in
            // its sharing mode.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // A log or folder that does not exist yet ends up here too, since both exceptions are
            // IOExceptions. It counts as text not yet written, and WaitFor asks again.
            return false;
        }
    }

    /// <summary>Waits (bounded, 60 s) for something the program writes into its log.</summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        // A last look after the time is up, for something that came during the final sleep.
        return condition();
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // Reading begins before the wait, as a program that fills the output pipe would otherwise
        // never end. Killing it after 30 seconds closes the pipe, so the read below finishes as
        // well.
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill();
        return output.GetAwaiter().GetResult();
    }
}
