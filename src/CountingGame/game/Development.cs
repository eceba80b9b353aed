using Engine.Core;
using Engine.Input;

/// <summary>
/// A development control that restarts the running scene; bound to the R key in development runs only.
/// Lifecycle: lives with its scene and polls the key every frame.
/// </summary>
public sealed class Development : Component
{
    /// <summary>The key that restarts the scene in a development run.</summary>
    public const Key RestartKey = Key.R;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Runtime.IsDevelopment && Runtime.Input.WasKeyPressed(RestartKey)) RestartLevel();
    }

    /// <summary>Requests the running scene again, by its own name.</summary>
    public void RestartLevel() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName);
}
