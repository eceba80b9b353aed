using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane.Parents;

namespace Vorlane.Scenes;

/// <summary>The home scene's "who is playing?" panel: an overlay above the scene and the settings menu with a backdrop, the question and "Zpět".</summary>
public static class ProfileChooserObject
{
    /// <summary>The object's name.</summary>
    public const string Name = "WhoIsPlaying";

    /// <summary>The drawing order: above the home scene and the settings menu's bar (a child choosing sees only the pictures), below the grown-ups' gate.</summary>
    public const int SortingOrder = 1100;

    /// <summary>The spoken question.</summary>
    public const string QuestionClip = "Sounds/standard/whoPlays";

    /// <summary>Builds the hidden panel at the root of the scene.</summary>
    public static ProfileChooser Create(SceneBuilder b)
    {
        var root = b.Object(Name).With<Canvas>(c =>
        {
            c.Mode = CanvasMode.ScreenOverlay;
            c.SortingOrder = SortingOrder;
        });
        var body = b.Object("Body", root);
        b.Object("Backdrop", body).With<UiImage>(i =>
        {
            i.Size = new Vector2(8000, 8000);
            i.Color = Color.FromBytes(170, 222, 255, 245);
        });
        CornerParts.Label(body, "Question", new Vector2(0, 430), new Vector2(1400, 110), "Kdo bude hrát?", 72, CornerParts.Ink);
        var pictures = b.Object("Pictures", body, 0, -40);
        var back = CornerParts.Button(body, "ButtonBack", new Vector2(0, -470), new Vector2(260, 96), CornerParts.Idle, "Zpět", null);
        var question = b.Object("QuestionVoice", root).With<Engine.Audio.AudioSource>(s =>
        {
            s.Clip = b.Clip(QuestionClip);
            // A line of the voice: scanning waits while it is spoken.
            s.Speech = true;
        });
        var chooser = root.With<ProfileChooser>(c =>
        {
            c.bodyEditor = body;
            c.picturesEditor = pictures;
            c.questionEditor = question.GetComponent<Engine.Audio.AudioSource>();
        }).GetComponent<ProfileChooser>()!;
        back.GetComponent<UiButton>()!.OnClick.Add(chooser.Close);
        body.SetActive(false);
        return chooser;
    }
}
