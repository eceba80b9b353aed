using System.Collections.Concurrent;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Vorlane.Network;
using Vorlane.Network.Data;

namespace Game;

/// <summary>
/// The API example scene's control panel: one button handler per operation of <see cref="RestAPIExamples"/>,
/// with the example values of its scene data, and the trace lines shown on screen as they arrive (they
/// also stay in the log). Every operation uses the session's current token (<see cref="RestAPI.Token"/>),
/// so "CreateToken" comes first; the login takes the user and password typed into the panel's two inputs.
/// Lifecycle: listens to the log while enabled and shows what it heard in the next frame.
/// </summary>
public sealed class ApiExamplesPanel : Component
{
    private const string Prefix = "RestAPIExamples: ";

    /// <summary>The texts that show the latest trace lines, top first, one line each (scene data).</summary>
    public List<UiText> traceLinesEditor = [];

    /// <summary>The input for the login's user name (scene data).</summary>
    public UiTextInput? userInputEditor;

    /// <summary>The input for the login's password (scene data).</summary>
    public UiTextInput? passwordInputEditor;

    /// <summary>The saved-state slot that the state and rank examples use.</summary>
    public int slotNumberEditor = 1;

    /// <summary>The name of the saved state.</summary>
    public string stateNameEditor = "progress";

    /// <summary>The saved state itself.</summary>
    public string stateEditor = "{\"floor\":3,\"fed\":6}";

    /// <summary>The description saved with the state.</summary>
    public string metaDataEditor = "Example save";

    /// <summary>The score the rank example saves.</summary>
    public int scoreEditor = 42;

    /// <summary>The counter the metric examples read and increment.</summary>
    public string counterKeyEditor = "examples";

    /// <summary>How much the increment example adds.</summary>
    public int incrementEditor = 1;

    /// <summary>How many characters a shown line holds before it wraps.</summary>
    public int lineWidthEditor = 110;

    private readonly RestAPIExamples examples = new();
    private readonly ConcurrentQueue<string> heard = new();
    private readonly List<string> shown = [];
    private Sink? sink;

    /// <summary>The example client the buttons drive.</summary>
    public RestAPIExamples Examples => examples;

    /// <summary>The trace lines shown, oldest first, as wrapped for the screen.</summary>
    public IReadOnlyList<string> ShownLines => shown;

    /// <summary>Button: a token for the configured application.</summary>
    public void ButtonCreateToken_Inspector() => examples.CreateToken();

    /// <summary>Button: whether the session's token is alive.</summary>
    public void ButtonGetStatus_Inspector() => examples.GetStatus(RestAPI.Token);

    /// <summary>Button: ends the session's token.</summary>
    public void ButtonKillToken_Inspector() => examples.KillToken(RestAPI.Token);

    /// <summary>Button: logs in with the user and password typed into the panel.</summary>
    public void ButtonLogin_Inspector() => examples.Login(
        new Credentials { user = userInputEditor?.Text ?? "", password = passwordInputEditor?.Text ?? "" }, RestAPI.Token);

    /// <summary>Button: the application's configuration.</summary>
    public void ButtonGetAppConfig_Inspector() => examples.GetAppConfig(RestAPI.Token);

    /// <summary>Button: the server's status and time.</summary>
    public void ButtonGetServerStatus_Inspector() => examples.GetServerStatus(RestAPI.Token);

    /// <summary>Button: the list of saved states.</summary>
    public void ButtonGetAppStates_Inspector() => examples.GetAppStates(RestAPI.Token);

    /// <summary>Button: loads the example state.</summary>
    public void ButtonLoadAppState_Inspector() => examples.LoadAppState(slotNumberEditor, stateNameEditor, RestAPI.Token);

    /// <summary>Button: saves the example state.</summary>
    public void ButtonSaveAppState_Inspector() => examples.SaveAppState(slotNumberEditor, metaDataEditor, stateNameEditor, stateEditor, RestAPI.Token);

    /// <summary>Button: empties the example slot.</summary>
    public void ButtonRemoveAppState_Inspector() => examples.RemoveAppState(slotNumberEditor, RestAPI.Token);

    /// <summary>Button: saves the example score.</summary>
    public void ButtonSaveRank_Inspector() => examples.SaveRank(slotNumberEditor, scoreEditor, RestAPI.Token);

    /// <summary>Button: reads the example counter.</summary>
    public void ButtonGetCounter_Inspector() => examples.GetCounter(counterKeyEditor, RestAPI.Token);

    /// <summary>Button: increments the example counter.</summary>
    public void ButtonIncrementCounter_Inspector() => examples.IncrementCounter(counterKeyEditor, incrementEditor, RestAPI.Token);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        sink ??= new Sink(heard);
        Runtime.Log.AddSink(sink);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (sink is not null) Runtime.Log.RemoveSink(sink);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var changed = false;
        while (heard.TryDequeue(out var line))
        {
            foreach (var part in line.Split('\n'))
                for (var start = 0; start == 0 || start < part.Length; start += Math.Max(1, lineWidthEditor))
                    shown.Add(part.Substring(start, Math.Min(Math.Max(1, lineWidthEditor), part.Length - start)));
            changed = true;
        }
        if (!changed) return;
        var keep = Math.Max(1, traceLinesEditor.Count);
        if (shown.Count > keep) shown.RemoveRange(0, shown.Count - keep);
        for (var i = 0; i < traceLinesEditor.Count; i++) traceLinesEditor[i].Text = i < shown.Count ? shown[i] : "";
    }

    // Hears the example's lines; the log may be written from any thread.
    private sealed class Sink(ConcurrentQueue<string> into) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith(Prefix, StringComparison.Ordinal)) into.Enqueue(message[Prefix.Length..]);
        }
    }
}
