/*
 * Turns the command line into one run of the game and its exit code. Run declares the options and,
 * in the parser's action, sorts out the words it does not know; Launch then checks the options
 * together, reads the settings, and either prints the statistics or builds the composition and the
 * runtime. The runtime goes to RunHeadless or RunInWindow, which call back to load the first
 * scene. The checks go from cheap to costly, and each writes its message and gives an exit code
 * before anything later is made.
 */
using System.CommandLine;
using App.Scenes;
using Engine.Core;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.Scenes;
using Microsoft.Extensions.Configuration;

namespace App.Hosting;

/// <summary>
/// The program's command line: reads the options and the settings, then plays in the window, runs
/// headless, takes a screenshot or prints the usage statistics. Exit codes: 0 done, 1 the run failed
/// (no window, screenshot not written), 2 the command line or the settings are wrong.
/// </summary>
public static class AppLauncher
{
    /// <summary>Exit code of a finished run.</summary>
    public const int Success = 0;

    /// <summary>Exit code of a run that failed.</summary>
    public const int RunFailed = 1;

    /// <summary>Exit code of a wrong command line or wrong settings.</summary>
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/> and runs; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new CommandOptions();
        var root = new RootCommand("Počítání s výtahem: a counting game for children of three to six, in Czech. "
            + "Settings can also be given as --Section:Key=value (for example --Window:Width=1600).");
        foreach (var option in options.All) root.Options.Add(option);
        // Settings such as --Window:Width=1600 are not declared options, so the parser must let
        // unmatched words through; the action below sorts them itself.
        root.TreatUnmatchedTokensAsErrors = false;
        root.SetAction(parsed =>
        {
            // A setting needs a section: --Window:Width=1600 passes, while --Width=1600 is
            // reported as unknown.
            var unknown = parsed.UnmatchedTokens.Where(t => !AppConfiguration.IsSetting(t)).ToList();
            if (unknown.Count > 0)
            {
                error.WriteLine($"Unknown argument: {string.Join(" ", unknown)}. See --help.");
                return UsageError;
            }
            var gameStart = options.GameStart(parsed);
            if (gameStart.Validate() is { } wrong)
            {
                error.WriteLine(wrong);
                return UsageError;
            }
            var overrides = new Dictionary<string, string?>();
            // The overrides are the last layer of the configuration, so --data-dir wins over
            // Data:Folder from the settings file, the environment or the command line. Without the
            // option no entry is made and those layers decide.
            if (parsed.GetValue(options.DataDir) is { } dir) overrides["Data:Folder"] = dir.FullName;
            var settingTokens = parsed.UnmatchedTokens.Where(AppConfiguration.IsSetting).ToList();
            // A missing --at reads as 0, just like "--at 0", so whether it was given is passed on
            // separately for CheckCombination.
            return Launch(options.Launch(parsed), gameStart, settingTokens, overrides, parsed.GetResult(options.At) is not null, output, error);
        });
        // The action's return value becomes the exit code. The writers are handed on so that the
        // parser's own texts, such as the help, go where the caller wants them.
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    // The command line's options, and what a parse of them asks for.
    private sealed class CommandOptions
    {
        public readonly Option<string> Scene = new("--scene") { Description = "Start in the scene of this name (default: build index 0)." };
        public readonly Option<FileInfo> Screenshot = new("--screenshot") { Description = "Write a PNG of the window to FILE and exit.", HelpName = "FILE" };
        public readonly Option<double> At = new("--at") { Description = "Seconds of run time after which the screenshot is taken (default 0: the first frame).", HelpName = "SECONDS" };
        public readonly Option<bool> Headless = new("--headless") { Description = "Run the loop without a window and sound device." };
        /// <summary>
        /// Nullable, so that no limit (null) differs from a limit of 0 seconds.
        /// </summary>
        public readonly Option<double?> QuitAfter = new("--quit-after") { Description = "End the run after this many seconds of run time.", HelpName = "SECONDS" };
        public readonly Option<DirectoryInfo> DataDir = new("--data-dir") { Description = "Write every file into DIR (default: the user's data folder).", HelpName = "DIR" };
        public readonly Option<bool> Stats = new("--stats") { Description = "Print the stored usage events, profiles, progress records and times of play, one JSON object a line, and exit." };
        public readonly Option<bool> Dev = new("--dev") { Description = "A development run: development controls on, debug lines in the log, a failing component stops the run." };
        /// <summary>
        /// Nullable, because 0 is a real floor and must differ from an option not given; the same
        /// holds for the species.
        /// </summary>
        public readonly Option<int?> Floor = new("--floor") { Description = "The game's start floor, 0 to 11 (11 the roof); with --scene Floor or Roof.", HelpName = "N" };
        public readonly Option<int?> Species = new("--species") { Description = "The species of the first floor, 0 to 9; with --scene Floor.", HelpName = "K" };

        /// <summary>
        /// A new option must be added here too: one missing from this list is not registered, and
        /// its word would be refused as an unknown argument.
        /// </summary>
        public IEnumerable<Option> All => [Scene, Screenshot, At, Headless, QuitAfter, DataDir, Stats, Dev, Floor, Species];

        /// <summary>
        /// Leaves out what travels by other ways: the data folder goes into the settings as an
        /// override, the floor and species into GameStart. FullName makes a relative screenshot
        /// path absolute.
        /// </summary>
        public LaunchOptions Launch(ParseResult parsed) => new()
        {
            Scene = parsed.GetValue(Scene),
            ScreenshotPath = parsed.GetValue(Screenshot)?.FullName,
            ScreenshotAt = parsed.GetValue(At),
            Headless = parsed.GetValue(Headless),
            QuitAfter = parsed.GetValue(QuitAfter),
            Stats = parsed.GetValue(Stats),
            Development = parsed.GetValue(Dev),
        };

        public GameStartOptions GameStart(ParseResult parsed) => new() { Floor = parsed.GetValue(Floor), Species = parsed.GetValue(Species) };
    }

    /// <summary>
    /// Loads the run's first scene, <paramref name="scene"/> or build index 0, and makes sure the run has the
    /// template's shortcuts (Esc, Ctrl+M) and mute symbol, also when it starts in a game scene.
    /// </summary>
    public static void StartFirstScene(EngineRuntime runtime, string? scene)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (scene is not null) runtime.StartScene(scene);
        else runtime.StartScene(0);
        Vorlane.Scenes.ShortcutsObject.Ensure(runtime);
    }
    /// <summary>
    /// Steps from the parsed options to the finished run. A failed check returns its exit code at
    /// once, and the using declarations close whatever was made by then.
    /// </summary>
    private static int Launch(LaunchOptions launch, GameStartOptions gameStart, IReadOnlyList<string> settingTokens, Dictionary<string, string?> overrides, bool atGiven, TextWriter output, TextWriter error)
    {
        // Needs only the options, so a wrong combination is refused before the worker and the
        // window system start.
        var problem = CheckCombination(launch, atGiven);
        if (problem is not null)
        {
            error.WriteLine(problem);
            return UsageError;
        }

        // A run in the window connects to the window system while a worker reads the settings: both take a
        // while, and the first frame waits for them.
        var reading = Task.Run(() => AppConfiguration.Bind(AppConfiguration.Build(settingTokens, overrides)));
        // Null for the runs that show no window. Declared before the composition and the runtime,
        // so it is disposed after both.
        using var windowSystem = launch.Headless || launch.Stats ? null : DesktopRun.StartWindowSystem();
        if (ReadSettings(reading, error) is not { } settings) return UsageError;
        // Leaves before the composition exists, so printing the statistics opens neither the run's
        // log file nor its services.
        if (launch.Stats) return PrintStats(settings, output);
        var scenes = BuildList.Scenes;
        if (CheckScenes(scenes, launch.Scene, error) is { } failed) return failed;

        // The order of these two lines matters: the runtime is disposed first, and only then does
        // the composition close the services and the log the runtime works with.
        using var composition = new AppComposition(settings, TimeProvider.System, launch.Development);
        using var runtime = composition.CreateRuntime(scenes);
        // Added before the run calls Start, so that the first scene can already find the chosen
        // floor and species.
        runtime.AddService(gameStart);
        runtime.Log.Info($"Data folder: {composition.DataFolder}; assets: {runtime.Assets.Root}.");
        void Start(EngineRuntime r) => StartFirstScene(r, launch.Scene);
        return launch.Headless ? RunHeadless(runtime, launch, Start) : RunInWindow(runtime, composition, launch, Start);
    }

    // The settings read by the worker; null, with what is wrong written out, when they cannot be used.
    private static AppSettings? ReadSettings(Task<AppSettings> reading, TextWriter error)
    {
        AppSettings settings;
        try
        {
            // GetResult rethrows the worker's own exception, not an AggregateException, and the
            // filter below relies on that. A value of the wrong form arrives as
            // InvalidOperationException.
            settings = reading.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
        {
            error.WriteLine($"The settings cannot be read: {e.Message}");
            return null;
        }
        var problems = settings.Problems();
        // Writes every problem, not just the first, so that they can be put right in one go; a
        // single one is enough to refuse the settings.
        foreach (var p in problems) error.WriteLine(p);
        return problems.Count > 0 ? null : settings;
    }

    private static int PrintStats(AppSettings settings, TextWriter output)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var read = StatsPrinter.Print(DataFolderLocator.Resolve(settings.Data.Folder), output, log);
        // Any result other than Read counts as a failed run.
        return read == Engine.Platform.Stats.UsageReadResult.Read ? Success : RunFailed;
    }

    // The exit code when the scene asked for is not in the build list, or the list is empty; null when the run can start.
    private static int? CheckScenes(IReadOnlyList<SceneDefinition> scenes, string? scene, TextWriter error)
    {
        // Names are compared exactly, so "floor" does not find a scene named "Floor". This check
        // comes first: with an empty list, a named scene gives UsageError and no name gives
        // RunFailed.
        if (scene is { } name && !scenes.Any(s => s.Name == name))
        {
            error.WriteLine($"There is no scene named \"{name}\". The scenes are: {string.Join(", ", scenes.Select(s => s.Name))}.");
            return UsageError;
        }
        if (scenes.Count == 0)
        {
            error.WriteLine("The build list holds no scene.");
            return RunFailed;
        }
        return null;
    }

    private static int RunHeadless(EngineRuntime runtime, LaunchOptions launch, Action<EngineRuntime> start)
    {
        var run = new HeadlessRun(runtime);
        // There is no window to close here, so the kiosk's way to quit is tied to stopping this
        // loop.
        if (runtime.GetService<App.Kiosk.KioskGuard>() is { } kiosk) kiosk.Quit = run.Stop;
        // Disposed when the method returns, so the signal handler lives only as long as the run.
        using var interrupt = Interrupt.OnSignal(run.Stop);
        runtime.Log.Info(launch.QuitAfter is { } q
            ? $"Headless run of {q} s, stepped as fast as possible, silent."
            : "Headless run in real time, silent; Ctrl+C ends it.");
        // Returns when the loop has ended; a null limit sets no end by time.
        run.Run(start, launch.QuitAfter);
        runtime.Log.Info("The headless run has ended.");
        return Success;
    }

    /// <summary>
    /// Takes the run from the composition, which adds the kiosk guard and the warm-up, and returns
    /// that run's own exit code. Two failures a player can act on, no display and a missing file,
    /// become a log line with advice and RunFailed; other exceptions pass through.
    /// </summary>
    private static int RunInWindow(EngineRuntime runtime, AppComposition composition, LaunchOptions launch, Action<EngineRuntime> start)
    {
        try
        {
            return composition.CreateWindowRun(runtime).Run(start, launch);
        }
        catch (NoDisplayException e)
        {
            runtime.Log.Error($"{e.Message} The game needs a display to open its window; --headless runs without one.");
            return RunFailed;
        }
        catch (FileNotFoundException e)
        {
            runtime.Log.Error($"{e.Message} Is the assets folder complete? ({runtime.Assets.Root})");
            return RunFailed;
        }
    }

    /// <summary>
    /// Returns the first problem found, or null when the options go together.
    /// </summary>
    private static string? CheckCombination(LaunchOptions launch, bool atGiven)
    {
        if (launch.ScreenshotAt < 0 || double.IsNaN(launch.ScreenshotAt) || double.IsInfinity(launch.ScreenshotAt)) return "--at must be zero or a positive number of seconds.";
        // Comparisons with NaN are false, so !(q >= 0) catches NaN along with negative numbers; a
        // plain q < 0 would let it pass.
        if (launch.QuitAfter is { } q && (!(q >= 0) || double.IsInfinity(q))) return "--quit-after must be zero or a positive number of seconds.";
        if (atGiven && launch.ScreenshotPath is null) return "--at needs --screenshot FILE.";
        if (launch.Headless && launch.ScreenshotPath is not null) return "--screenshot needs the window; it cannot be combined with --headless.";
        // Tested after the --at rule, so --stats with --at alone is answered by the message that
        // --at needs a screenshot.
        if (launch.Stats && (launch.Headless || launch.ScreenshotPath is not null || launch.Scene is not null)) return "--stats only prints what is stored; it cannot be combined with --scene, --screenshot or --headless.";
        return null;
    }
}
