using Engine.Core;
using Engine.Rendering;

/// <summary>
/// One eye of the cabin: shows its open or its shut picture.
/// Lifecycle: finds the renderer of its own object on its first frame; lives with its cabin.
/// </summary>
public sealed class Eye : Component
{
    /// <summary>Index 0: the eye open; index 1: the eye shut.</summary>
    public List<Sprite> sprites = new();

    private SpriteRenderer? spriteRenderer;

    /// <inheritdoc />
    protected override void Start() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>Shows the open eye.</summary>
    public void Open() => Show(0);

    /// <summary>Shows the shut eye.</summary>
    public void Close() => Show(1);

    private void Show(int index)
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null && index < sprites.Count) spriteRenderer.Sprite = sprites[index];
    }
}
