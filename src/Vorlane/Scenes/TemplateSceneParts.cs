using System.Numerics;
using Engine.Access;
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

    /// <summary>The home button's size on the 1920x1080 reference screen (106 pixels at 720 lines).</summary>
    public static readonly Vector2 HomeButtonSize = new(160, 160);

    /// <summary>The scanning group of the home button: after everything a game scene offers.</summary>
    public const int HomeButtonGroup = 10;

    /// <summary>
    /// The home button in the top right corner, left of the mute symbol, on an overlay canvas under
    /// <paramref name="parent"/> (so a persistent parent carries it into every scene; it shows itself in the game's).
    /// </summary>
    public static GameObject HomeButton(SceneBuilder b, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(b);
        var canvas = b.Object("HomeButton", parent).With<Canvas>(c =>
        {
            c.Mode = CanvasMode.ScreenOverlay;
            c.SortingOrder = 2001;
        });
        var button = b.Object("Home", canvas, new Vector3(-230, -100, 0)).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Template/Home");
            i.Anchor = new Vector2(1, 1);
            i.Size = HomeButtonSize;
        }).With<Outline>().With<Selectable>(s => s.Group = HomeButtonGroup);
        var home = canvas.With<HomeButton>(h =>
        {
            h.buttonEditor = button;
            h.hiddenInEditor = [ParentsCornerScene.Name, InputExampleScene.Name, ApiExamplesScene.Name];
        }).GetComponent<HomeButton>()!;
        button.With<UiButton>(u => u.OnClick.Add(home.Clicked_Inspector));
        button.SetActive(false);
        return canvas;
    }
}
