namespace Engine.Rendering;

/// <summary>An interface image: a sprite tinted by <see cref="UiElement.Color"/>, or a plain rectangle when it has none.</summary>
public sealed class UiImage : UiElement
{
    /// <summary>The sprite shown.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Sets <see cref="UiElement.Size"/> to the sprite's own size (world units on world canvases, reference pixels on overlays).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        Size = canvas is { Mode: CanvasMode.ScreenOverlay }
            ? new System.Numerics.Vector2(Sprite.Width, Sprite.Height) * (100f / Sprite.PixelsPerUnit)
            : Sprite.WorldSize;
    }
}
