using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Vorlane.Parents;

/// <summary>
/// The grown-ups' gate: a number written in words ("Napište číslem: čtyřicet sedm") to be typed as digits on
/// an on-screen keypad (or the keyboard's digits), a new number at every opening and after every wrong
/// answer; after <see cref="triesEditor"/> wrong answers the keypad rests for <see cref="pauseSecondsEditor"/>
/// seconds of run time, also when the gate is closed and opened again. A child who cannot read the words
/// passes it by chance about once in nine hundred tries. Lifecycle: lives on the template core object's
/// overlay (so it survives scene loads and exists once a run); hidden until <see cref="Ask"/>, hidden again
/// when the number is right (then the asker's <c>passed</c> runs) or when it is closed with "Zpět" or Esc
/// (then <c>cancelled</c> runs).
/// </summary>
public sealed class NumberGate : Component
{
    /// <summary>The most digits an answer has.</summary>
    public const int MaxDigits = 3;

    /// <summary>The panel shown while the gate is open (scene data).</summary>
    public GameObject? bodyEditor;

    /// <summary>The card's title, which says what passing the gate does (scene data).</summary>
    public UiText? titleEditor;

    /// <summary>The title when the asker gives none.</summary>
    public const string DefaultTitle = "Pro rodiče";

    /// <summary>The first line of the task (scene data).</summary>
    public UiText? promptEditor;

    /// <summary>The number in words (scene data).</summary>
    public UiText? questionEditor;

    /// <summary>What has been typed (scene data).</summary>
    public UiText? entryEditor;

    /// <summary>The line that says what went wrong or how long to wait (scene data).</summary>
    public UiText? messageEditor;

    /// <summary>The keypad's buttons, which rest during the pause (scene data).</summary>
    public List<UiButton> keysEditor = new();

    /// <summary>Wrong answers before the pause (scene data).</summary>
    public int triesEditor = 3;

    /// <summary>How long the keypad rests after the last wrong answer, in seconds (scene data).</summary>
    public float pauseSecondsEditor = 60f;

    /// <summary>A key's colour while it takes taps (scene data).</summary>
    public Color keyColorEditor = new(0.16f, 0.45f, 0.4f, 1f);

    /// <summary>A key's colour during the pause (scene data).</summary>
    public Color keyRestingColorEditor = new(0.7f, 0.72f, 0.73f, 1f);

    private Action? passed;
    private Action? cancelled;
    private bool lifts = true;
    private string entry = "";
    private int triesLeft = -1;
    private double pauseEndsAt = double.NegativeInfinity;
    private bool warnedWording;

    /// <summary>The task now asked, or null while the gate is closed.</summary>
    public GateTask? Task { get; private set; }

    /// <summary>What has been typed so far.</summary>
    public string Entry => entry;

    /// <summary>Wrong answers still allowed before the pause.</summary>
    public int TriesLeft => triesLeft < 0 ? triesEditor : triesLeft;

    /// <summary>Whether the gate is shown.</summary>
    public bool IsOpen => bodyEditor is { ActiveSelf: true };

    /// <summary>Whether the keypad rests after too many wrong answers.</summary>
    public bool IsPaused => Runtime.Time.UnscaledTime < pauseEndsAt;

    /// <summary>
    /// Asks the gate of <paramref name="runtime"/>: shows it with a new number; <paramref name="passed"/> runs
    /// once the right number is typed, <paramref name="cancelled"/> when the gate is closed instead;
    /// <paramref name="title"/> says what passing it does (<see cref="DefaultTitle"/> when null). Passing it lifts the
    /// home scene's rest after the day's play time (a grown-up is here), unless <paramref name="liftsRest"/> is false
    /// (closing the game is no leave to play on). A gate already open takes the new callers in place of the earlier
    /// ones. False when the run has no gate (the home scene, which makes it, has not run): then nothing is shown and
    /// nothing runs.
    /// </summary>
    public static bool Ask(EngineRuntime runtime, Action passed, Action? cancelled = null, string? title = null, bool liftsRest = true)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(passed);
        var gate = Find(runtime);
        if (gate is null) return false;
        gate.Open(passed, cancelled, title, liftsRest);
        return true;
    }

    /// <summary>The gate of <paramref name="runtime"/>, or null before the home scene made it.</summary>
    public static NumberGate? Find(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var gate in runtime.FindAll<NumberGate>(includeInactive: true))
            if (!gate.GameObject.IsDestroyed) return gate;
        return null;
    }

    /// <summary>
    /// Shows the gate with a new number for these callers, under <paramref name="title"/> (<see cref="DefaultTitle"/>
    /// when null); passing it lifts the day's rest unless <paramref name="liftsRest"/> is false.
    /// </summary>
    public void Open(Action passed, Action? cancelled = null, string? title = null, bool liftsRest = true)
    {
        lifts = liftsRest;
        if (titleEditor is not null) titleEditor.Text = title ?? DefaultTitle;
        this.passed = passed ?? throw new ArgumentNullException(nameof(passed));
        this.cancelled = cancelled;
        entry = "";
        NewTask();
        Say(IsPaused ? PauseText() : "");
        bodyEditor?.SetActive(true);
        Paint();
        Log.Debug("NumberGate: shown.");
    }

    /// <summary>Closes the gate without passing it; the asker's <c>cancelled</c> runs.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        var then = cancelled;
        Hide();
        Log.Debug("NumberGate: closed.");
        then?.Invoke();
    }

    /// <summary>A tap on a digit key: adds the digit (up to <see cref="MaxDigits"/>), not during the pause.</summary>
    public void Digit(int digit)
    {
        if (!IsOpen || IsPaused || digit is < 0 or > 9 || entry.Length >= MaxDigits) return;
        if (entry.Length == 0 && digit == 0) return;
        entry += (char)('0' + digit);
        Say("");
        Paint();
    }

    /// <summary>A tap on the delete key: removes the last digit.</summary>
    public void Delete()
    {
        if (!IsOpen || IsPaused || entry.Length == 0) return;
        entry = entry[..^1];
        Paint();
    }

    /// <summary>A tap on OK: the right number passes the gate; a wrong one costs a try and brings a new number; nothing typed does nothing.</summary>
    public void Confirm()
    {
        if (!IsOpen || IsPaused || entry.Length == 0 || Task is null) return;
        if (int.Parse(entry, System.Globalization.CultureInfo.InvariantCulture) == Task.Answer)
        {
            triesLeft = triesEditor;
            var then = passed;
            Hide();
            Log.Info("NumberGate: passed.");
            // A grown-up is here: a home scene resting after the day's play time plays again.
            if (lifts) Runtime.GetService<Vorlane.Profiles.HomeRest>()?.Lift();
            then?.Invoke();
            return;
        }
        triesLeft = TriesLeft - 1;
        entry = "";
        NewTask();
        if (triesLeft <= 0)
        {
            pauseEndsAt = Runtime.Time.UnscaledTime + pauseSecondsEditor;
            triesLeft = triesEditor;
            Say(PauseText());
            Log.Info($"NumberGate: {triesEditor} wrong answers; the keypad rests for {pauseSecondsEditor} s.");
        }
        else
        {
            Log.Debug("NumberGate: a wrong answer.");
            Say(triesLeft == 1 ? "To není správně. Zbývá poslední pokus." : $"To není správně. Zbývají {triesLeft} pokusy.");
        }
        Paint();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsOpen) return;
        var input = Runtime.Input;
        if (input.ConsumeKeyPress(Key.Escape))
        {
            Close();
            return;
        }
        // Digits come as key presses (the top row and the keypad, whatever the layout prints there): the window
        // types text only while a text input has the focus, and the gate has none.
        for (var d = 0; d <= 9; d++)
            if (input.WasKeyPressed(Key.Digit0 + d)) Digit(d);
        if (input.WasKeyPressed(Key.Backspace)) Delete();
        if (input.WasKeyPressed(Key.Enter) && (input.ModifiersOf(Key.Enter) & KeyModifiers.Alt) == 0) Confirm();
        if (IsPaused) Say(PauseText());
        else if (messageEditor is { } m && m.Text.StartsWith(PauseStart, StringComparison.Ordinal)) Say("");
        Paint();
    }

    private const string PauseStart = "Příliš mnoho pokusů.";

    private string PauseText() => $"{PauseStart} Zkuste to znovu za {Math.Max(1, (int)Math.Ceiling(pauseEndsAt - Runtime.Time.UnscaledTime))} s.";

    private void NewTask()
    {
        var wording = Runtime.GetService<GateWording>();
        if (wording is null && !warnedWording)
        {
            warnedWording = true;
            Log.Warning("NumberGate: the program gave no number wording; the gate asks for a sum in digits.");
        }
        Task = GateTask.Draw(Runtime.Random.Range, wording?.Words, Task?.Answer ?? 0);
        if (promptEditor is not null) promptEditor.Text = Task.Prompt;
        if (questionEditor is not null) questionEditor.Text = Task.Question;
    }

    private void Hide()
    {
        passed = null;
        cancelled = null;
        entry = "";
        Task = null;
        bodyEditor?.SetActive(false);
    }

    private void Say(string text)
    {
        if (messageEditor is not null && messageEditor.Text != text) messageEditor.Text = text;
    }

    private void Paint()
    {
        if (entryEditor is not null) entryEditor.Text = entry.Length == 0 ? "" : entry;
        var resting = IsPaused;
        foreach (var key in keysEditor)
        {
            key.Interactable = !resting;
            if (key.GetComponent<UiImage>() is { } image) image.Color = resting ? keyRestingColorEditor : keyColorEditor;
        }
    }
}
