using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Vorlane.Scenes;

/// <summary>Parts that more than one of the template's scenes carry.</summary>
public static class TemplateSceneParts
{
    /// <summary>The mute symbol's size on the 1920x1080 reference screen.</summary>
    public static readonly Vector2 MuteSymbolSize = new(84, 84);

    /// <summary>
    /// The muted-speaker symbol in the top right corner, drawn over everything and taking no pointer input, on an
    /// overlay canvas under <paramref name="parent"/> (so a persistent parent carries it into every scene).
    /// </summary>
    public static GameObject MuteIndicator(SceneBuilder b, GameObject parent)
    {
        var canvas = b.Object("MuteIndicator", parent).With<Canvas>(c =>
        {
            c.Mode = CanvasMode.ScreenOverlay;
            c.SortingOrder = 2000;
        });
        var symbol = b.Object("MutedSymbol", canvas, new Vector3(-70, -62, 0)).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Template/Muted");
            i.Anchor = new Vector2(1, 1);
            i.Size = MuteSymbolSize;
            i.RaycastTarget = false;
        });
        symbol.SetActive(false);
        canvas.With<MuteIndicator>(m => m.symbolEditor = symbol);
        return canvas;
    }
}
