using Engine.Core;
using Vorlane;

namespace Game;

/// <summary>
/// For a test scene that needs the template's core object (the server API and its services), which
/// comes up in the home scene: when the run started in the test scene itself, it visits the home scene
/// and comes straight back. Lifecycle: on its first frame, when no core object exists, its object
/// survives the next scene load, the home scene is loaded, and as soon as it is loaded the test scene
/// is loaded again and this object destroyed; when the core exists, it does nothing.
/// </summary>
public sealed class HomeFirst : Component
{
    private string? returnTo;

    /// <inheritdoc />
    protected override void Start()
    {
        if (Plumo.Instance is not null) return;
        var scenes = Runtime.Scenes;
        if (scenes.BuildList.Count <= Plumo.HomeBuildIndex)
        {
            Log.Error("HomeFirst: the build has no home scene; the template's core object stays missing.");
            return;
        }
        returnTo = scenes.ActiveSceneName;
        Log.Info($"HomeFirst: {returnTo} needs the template's core object; visiting the home scene first.");
        Transform.SetParent(null);
        DontDestroyOnLoad(GameObject);
        scenes.SceneLoaded += Loaded;
        scenes.LoadScene(Plumo.HomeBuildIndex);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Runtime.Scenes.SceneLoaded -= Loaded;

    private void Loaded(string name, int index)
    {
        if (index != Plumo.HomeBuildIndex || returnTo is null) return;
        Runtime.Scenes.SceneLoaded -= Loaded;
        Runtime.Scenes.LoadScene(returnTo);
        Destroy(GameObject);
    }
}
