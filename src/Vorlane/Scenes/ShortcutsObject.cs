using System.Numerics;
using Engine.Core;
using Engine.Scenes;

namespace Vorlane.Scenes;

/// <summary>
/// The run's keyboard shortcuts, the mute symbol and the home button on one object that survives scene loads:
/// Ctrl+M mutes (<see cref="MuteShortcut"/>), Esc goes back home from a game scene (<see cref="HomeShortcut"/>),
/// the muted-speaker symbol shows in every scene, and the home button in the game's (<see cref="HomeButton"/>). Made once a run by whatever comes first: the start-up scene,
/// the home scene, or the host when a run starts in another scene (<see cref="Ensure"/>).
/// </summary>
public static class ShortcutsObject
{
    /// <summary>The object's name.</summary>
    public const string Name = "Shortcuts";

    private static readonly ObjectTemplate Template = new(Name, (root, b) =>
    {
        root.With<MuteShortcut>().With<HomeShortcut>();
        TemplateSceneParts.MuteIndicator(b, root);
        TemplateSceneParts.HomeButton(b, root);
    });

    /// <summary>Builds the object in the scene being built, unless the run has it already.</summary>
    public static void Create(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        if (Exists(b.Runtime)) return;
        var shortcuts = b.Object(Name);
        Template.Build(shortcuts, b);
        b.Runtime.DontDestroyOnLoad(shortcuts);
    }

    /// <summary>Makes the object after the run's first scene has loaded, unless that scene brought it.</summary>
    public static void Ensure(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Exists(runtime)) return;
        runtime.DontDestroyOnLoad(runtime.Instantiate(Template, Vector3.Zero));
    }

    private static bool Exists(EngineRuntime runtime) => runtime.FindFirst<MuteShortcut>(includeInactive: true) is not null;
}
