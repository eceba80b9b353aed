using System.Numerics;
using Engine.Access;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane;
using Game;
using Vorlane.Network;
using Vorlane.Parents;

namespace Vorlane.Scenes;

/// <summary>
/// The home scene (build index 1): the settings menu, the template's director, the template's core
/// object with the server API, the title picture and one big play control that leads into the game.
/// </summary>
public static class HomeScene
{
    /// <summary>The scene's name; the settings menu shows itself in scenes whose name contains "Home".</summary>
    public const string Name = "Home";

    /// <summary>The scanning group of "Pro rodiče": after the play control (0) and the settings menu's buttons (1).</summary>
    public const int ParentsGroup = 2;

    /// <summary>
    /// The scene, whose play control loads <paramref name="gameEntryScene"/> (the build names the game's
    /// first scene). Its core object's scene data come from the build's settings registered on the runtime:
    /// <see cref="PortalSettings"/> (network services, application UUID) and <see cref="TemplateSceneSettings"/>
    /// (game version, server); without them the network services are off.
    /// </summary>
    public static SceneDefinition Create(string gameEntryScene) => new(Name, b =>
    {
        var portal = b.Runtime.GetService<PortalSettings>() ?? new PortalSettings();
        var settings = b.Runtime.GetService<TemplateSceneSettings>() ?? new TemplateSceneSettings();

        b.Object("Main Camera").With<Camera>(c => c.BackgroundColor = Color.FromBytes(170, 222, 255));

        // The settings menu's object comes before the core object: it listens for the API's start,
        // which the core object raises when it is created. The template's director listens to the menu.
        SettingsMenuObject.Create(b);
        b.Object("Director").With<Director>();

        var core = b.Object("Plumo")
            .With<Plumo>(p =>
            {
                p.platformEditor = Plumo.TargetPlatform.MOBILE;
                p.networkServicesEditor = portal.NetworkServicesEnabled
                    ? Plumo.NetworkServicesStatus.ENABLED
                    : Plumo.NetworkServicesStatus.DISABLED;
                p.gameVersion = settings.GameVersion;
            })
            .With<RestAPI>(r =>
            {
                r.serverMobileEditor = settings.Server;
                r.uuidEditor = portal.ApplicationUuid;
            });
        ShortcutsObject.Create(b);
        NumberGateObject.Create(b, core);

        var canvas = b.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
        var chooser = ProfileChooserObject.Create(b);

        b.Object("Title", canvas, 0, 250).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Home/Title");
            i.Size = new Vector2(1200, 380);
            i.RaycastTarget = false;
        });

        var play = b.Object("PlayButton", canvas, 0, -200)
            .With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Home/Play");
                i.Size = new Vector2(440, 440);
            })
            .With<PlayButton>(p =>
            {
                p.sceneNameEditor = gameEntryScene;
                p.chooserEditor = chooser;
            })
            .With<AnimationPlayer>(a =>
            {
                a.AddState("Pulse", PulseClip());
                a.AddState("Pulse" + AnimationPlayer.CalmSuffix, StillClip());
                a.DefaultState = "Pulse";
            })
            .With<Outline>()
            .With<Selectable>();
        play.With<UiButton>(u => u.OnClick.Add(play.GetComponent<PlayButton>()!.ButtonPlay_Inspector));

        // The grown-ups' button in the bottom right corner: always there, whatever the network settings.
        var parents = b.Object("ParentsButton", canvas, -170, 80)
            .With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Settings/Button");
                i.Anchor = new Vector2(1, 0);
                i.Size = new Vector2(290, 110);
                i.Color = new Color(0.13f, 0.2f, 0.22f, 0.82f);
            })
            .With<ParentsButton>(p => p.cornerSceneEditor = ParentsCornerScene.Name);
        b.Object("Label", parents).With<UiText>(t =>
        {
            t.Text = "Pro rodiče";
            t.Anchor = new Vector2(1, 0);
            t.Size = new Vector2(290, 110);
            t.FontSize = 40;
        });
        parents.With<UiButton>(u => u.OnClick.Add(parents.GetComponent<ParentsButton>()!.ButtonParents_Inspector))
            .With<Selectable>(s => s.Group = ParentsGroup);
        var sleep = b.Object("Sleep", play, 250, 170).With<UiText>(t =>
        {
            t.Text = "z z z";
            t.FontSize = 96;
            t.Color = Color.FromBytes(60, 70, 140);
        });
        sleep.SetActive(false);
        play.With<PlayRestView>(v => v.sleep = sleep);
    });

    // A slow, gentle breathing of the play control that invites a tap.
    private static AnimationClip PulseClip() => new(
        "Pulse",
        1.6f,
        loop: true,
        tracks: [AnimationTrack.Scale("", (0f, 1f), (0.8f, 1.06f), (1.6f, 1f))]);

    // With less motion the play control stands still.
    private static AnimationClip StillClip() => new("Pulse" + AnimationPlayer.CalmSuffix, 1.6f, loop: true, tracks: [AnimationTrack.Scale("", (0f, 1f))]);
}
