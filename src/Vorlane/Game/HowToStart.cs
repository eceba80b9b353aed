using Engine.Core;
using Engine.Platform.Device;
using GameInputController;

namespace Game;

/// <summary>
/// Starts the input example's how-to on the scene's first frame: the touch version on a phone or tablet,
/// the keyboard version elsewhere. Lifecycle: acts once, on its first frame.
/// </summary>
public sealed class HowToStart : Component
{
    /// <summary>The how-to to play (scene data).</summary>
    public HowTo? howToEditor;

    /// <inheritdoc />
    protected override void Start()
    {
        if (howToEditor is null) return;
        var platform = Runtime.GetService<IDevice>()?.Platform ?? RuntimePlatformKind.Desktop;
        howToEditor.PlayScene(platform is RuntimePlatformKind.Android or RuntimePlatformKind.IPhone);
    }
}
