using Engine.Core;
using Engine.Scenes;

namespace Vorlane;

/// <summary>
/// The template's part of the start-up scene: it tells the host page that the program has started and
/// takes the page's sound-mute message before the core object exists. Lifecycle: when created it
/// remembers the active scene and, in the scene of build index 0, sends "VelmoAppReady" (to the page in a
/// browser, as a trace elsewhere); it lives as long as the start-up scene.
/// </summary>
public sealed class PlumoStartup : Component
{
    /// <summary>The scene that was active when the object was created.</summary>
    public SceneDefinition? scene;

    private readonly bool verbose = false;

    /// <summary>Host page: mutes ("true") or unmutes ("false") all sound; any other text changes nothing.</summary>
    public void SoundMute(string value)
    {
        if (!MuteSetting.TrySet(Runtime, value)) return;
        Trace($"Integrative Container -> Velmo: SoundMute( {MuteSetting.FormatVolume(Runtime.Audio.MasterVolume)} )");
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        var scenes = Runtime.Scenes;
        scene = scenes.ActiveSceneIndex >= 0 ? scenes.BuildList[scenes.ActiveSceneIndex] : null;
        if (scenes.ActiveSceneIndex != 0) return;
        var page = HostBridge.Page(Runtime);
        if (page is not null) page.VelmoAppReady();
        else Trace("Velmo -> Integrative Container: VelmoAppReady()");
    }

    private void Trace(string message)
    {
        if (verbose) Log.Info(message);
    }
}
