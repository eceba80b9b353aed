using Engine.Core;

namespace Vorlane;

/// <summary>
/// The on-screen home button of the game's scenes: a tap, a key or the switch on it goes back to the home
/// scene, as Esc does (<see cref="HomeShortcut"/>). Sits on the run's persistent shortcuts object, so the
/// game's own code knows nothing of it; hidden in the home scene, the scenes before it and the scenes that
/// have a way back of their own (the parents' corner's "Zpět", the example scenes' "&lt; Back"). Lifecycle: every frame it shows or hides <see cref="buttonEditor"/>
/// by the running scene; it ends with its object.
/// </summary>
public sealed class HomeButton : Component
{
    /// <summary>Build index of the home scene (scene data).</summary>
    public int homeBuildIndexEditor = 1;

    /// <summary>The scenes that have a way back of their own and show no home button (scene data).</summary>
    public string[] hiddenInEditor = [];

    /// <summary>The button's object (scene data).</summary>
    public GameObject? buttonEditor;

    /// <summary>Whether the button is shown in the running scene.</summary>
    public bool Shown => buttonEditor is { ActiveSelf: true };

    /// <inheritdoc />
    protected override void Start() => Show();

    /// <inheritdoc />
    protected override void Update() => Show();

    /// <summary>Bound to the button: the home scene, unless another scene is already on its way.</summary>
    public void Clicked_Inspector()
    {
        var scenes = Runtime.Scenes;
        if (!Wanted() || scenes.PendingScene is not null) return;
        Log.Debug("Home button: back to the home scene.");
        scenes.LoadScene(homeBuildIndexEditor);
    }

    private bool Wanted()
    {
        var scenes = Runtime.Scenes;
        return scenes.ActiveSceneIndex > homeBuildIndexEditor && Array.IndexOf(hiddenInEditor, scenes.ActiveSceneName) < 0;
    }

    private void Show()
    {
        var shown = Wanted();
        if (buttonEditor is not null && buttonEditor.ActiveSelf != shown) buttonEditor.SetActive(shown);
    }
}
