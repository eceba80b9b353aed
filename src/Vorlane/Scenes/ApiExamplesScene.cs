using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Game;

namespace Vorlane.Scenes;

/// <summary>
/// The server API's example scene: one button per call of <see cref="RestAPIExamples"/> on the left, the
/// login's user and password inputs, and the trace lines on the right as they arrive. Started on its own,
/// it visits the home scene first, where the template's core object with the server API comes up.
/// </summary>
public static class ApiExamplesScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "ApiExamples";

    /// <summary>The operations in the order of their buttons: the label and the panel's handler.</summary>
    public static IReadOnlyList<(string Label, Action<ApiExamplesPanel> Click)> Operations { get; } =
    [
        ("CreateToken", p => p.ButtonCreateToken_Inspector()),
        ("GetStatus", p => p.ButtonGetStatus_Inspector()),
        ("KillToken", p => p.ButtonKillToken_Inspector()),
        ("Login", p => p.ButtonLogin_Inspector()),
        ("GetAppConfig", p => p.ButtonGetAppConfig_Inspector()),
        ("GetServerStatus", p => p.ButtonGetServerStatus_Inspector()),
        ("GetAppStates", p => p.ButtonGetAppStates_Inspector()),
        ("LoadAppState", p => p.ButtonLoadAppState_Inspector()),
        ("SaveAppState", p => p.ButtonSaveAppState_Inspector()),
        ("RemoveAppState", p => p.ButtonRemoveAppState_Inspector()),
        ("SaveRank", p => p.ButtonSaveRank_Inspector()),
        ("GetCounter", p => p.ButtonGetCounter_Inspector()),
        ("IncrementCounter", p => p.ButtonIncrementCounter_Inspector()),
    ];

    /// <summary>The size of the box behind the trace, in reference pixels.</summary>
    public static readonly Vector2 TraceBoxSize = new(1420, 860);

    /// <summary>The height of the buttons and the inputs, in reference pixels (44 pixels on a 1280x720 window).</summary>
    public const float ControlHeight = 66;

    /// <summary>How many trace lines the scene shows.</summary>
    public const int TraceLines = 27;

    /// <summary>The scene.</summary>
    public static SceneDefinition Definition { get; } = new(Name, b =>
    {
        b.Object("Main Camera").With<Camera>(c => c.BackgroundColor = Color.FromBytes(28, 32, 48));
        b.Object("HomeFirst").With<HomeFirst>();
        var canvas = b.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);

        b.Object("Title", canvas, 0, -50).With<UiText>(t =>
        {
            t.Text = "Server API examples";
            t.Anchor = new Vector2(0.5f, 1);
            t.Size = new Vector2(900, 60);
            t.FontSize = 46;
            t.Color = Color.White;
        });

        var traceBox = b.Object("TraceBox", canvas, -40 - TraceBoxSize.X / 2, -20).With<UiImage>(i =>
        {
            i.Color = Color.FromBytes(12, 14, 22);
            i.Anchor = new Vector2(1, 0.5f);
            i.Size = TraceBoxSize;
            i.RaycastTarget = false;
        });
        var lines = new List<UiText>();
        for (var i = 0; i < TraceLines; i++)
        {
            var line = b.Object("TraceLine" + i, traceBox, 0, (TraceLines - 1) * 15f - i * 30).With<UiText>(t =>
            {
                t.Text = i == 0 ? "Press CreateToken first: every other call uses the session's token." : "";
                t.Anchor = new Vector2(1, 0.5f);
                t.Size = new Vector2(1400, 30);
                t.FontSize = 22;
                t.Alignment = TextAlignment.Left;
                t.Color = Color.FromBytes(190, 230, 190);
            });
            lines.Add(line.GetComponent<UiText>()!);
        }

        // The login's inputs under the trace box, the buttons in one column beside it: every one 66 reference
        // pixels high, 44 on a 1280x720 window.
        var user = b.Object("User", canvas, -40 - TraceBoxSize.X + 160, 45).With<UiTextInput>(i =>
        {
            i.Anchor = new Vector2(1, 0);
            i.Size = new Vector2(320, ControlHeight);
            i.Placeholder = "user";
            i.FontSize = 28;
            i.Color = Color.White;
        });
        var password = b.Object("Password", canvas, -40 - TraceBoxSize.X + 500, 45).With<UiTextInput>(i =>
        {
            i.Anchor = new Vector2(1, 0);
            i.Size = new Vector2(320, ControlHeight);
            i.Placeholder = "password";
            i.Password = true;
            i.FontSize = 28;
            i.Color = Color.White;
        });

        var panelObject = b.Object("Panel", canvas).With<ApiExamplesPanel>(p =>
        {
            p.userInputEditor = user.GetComponent<UiTextInput>();
            p.passwordInputEditor = password.GetComponent<UiTextInput>();
        });
        var panel = panelObject.GetComponent<ApiExamplesPanel>()!;
        panel.traceLinesEditor = lines;

        for (var i = 0; i < Operations.Count; i++)
        {
            var (label, click) = Operations[i];
            ExampleSceneParts.Button(b, canvas, label + "Button", label, new Vector2(0, 1),
                new Vector2(190, -125 - i * (ControlHeight + 2)), new Vector2(320, ControlHeight), () => click(panel));
        }

        ExampleSceneParts.BackAndNext(b, canvas);
    });
}
