using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Access;

/// <summary>
/// The highlight's picture: a thick bright frame between two thin dark ones around a screen rectangle, so
/// that it shows on light and dark backgrounds alike, over everything else; in high contrast the thick band
/// is dark between two bright edges (a light band would hardly show on the light sky and side panels). It
/// takes no pointer.
/// Lifecycle: made by the selection service the first time the highlight shows, on an object that
/// survives scene loads; hidden and shown from then on, ends with the runtime.
/// </summary>
internal sealed class SelectionHighlight
{
    /// <summary>The drawing order of its overlay canvas: above every scene's own.</summary>
    public const int SortingOrder = 30000;

    /// <summary>Reference pixels (of 1080 lines) between the framed picture and the frame.</summary>
    public const float Gap = 6f;

    /// <summary>Reference pixels of the bright band.</summary>
    public const float Band = 10f;

    /// <summary>Reference pixels of each dark edge.</summary>
    public const float Edge = 3f;

    /// <summary>The bright band's colour.</summary>
    public static readonly Color Bright = Color.FromBytes(255, 214, 0);

    /// <summary>The dark edges' colour.</summary>
    public static readonly Color Dark = Color.FromBytes(20, 16, 48);

    private readonly EngineRuntime runtime;
    private readonly GameObject root;
    private readonly Transform[] dark = new Transform[4];
    private readonly Transform[] bright = new Transform[4];
    private readonly UiImage[] darkImages = new UiImage[4];
    private readonly UiImage[] brightImages = new UiImage[4];

    public SelectionHighlight(EngineRuntime runtime)
    {
        this.runtime = runtime;
        root = runtime.CreateObject("Selection Highlight");
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenOverlay;
        canvas.SortingOrder = SortingOrder;
        runtime.DontDestroyOnLoad(root);
        for (var i = 0; i < 4; i++) (dark[i], darkImages[i]) = Bar(Dark);
        for (var i = 0; i < 4; i++) (bright[i], brightImages[i]) = Bar(Bright);
        root.SetActive(false);
    }

    public bool Visible => !root.IsDestroyed && root.ActiveSelf;

    private (Transform, UiImage) Bar(Color color)
    {
        var bar = runtime.CreateObject("Bar");
        bar.Transform.SetParent(root.Transform, false);
        var image = bar.AddComponent<UiImage>();
        image.Color = color;
        image.RaycastTarget = false;
        return (bar.Transform, image);
    }

    public void Hide()
    {
        if (Visible) root.SetActive(false);
    }

    /// <summary>Frames a screen rectangle.</summary>
    public void Show(ScreenBox box)
    {
        if (root.IsDestroyed) return;
        var contrast = runtime.Access.HighContrast;
        var band = contrast ? Dark : Bright;
        if (brightImages[0].Color != band)
        {
            foreach (var image in brightImages) image.Color = band;
            foreach (var image in darkImages) image.Color = contrast ? Bright : Dark;
        }
        var screen = runtime.Screen;
        var f = Canvas.ScaleFactorFor(screen);
        // In reference pixels from the screen's centre, y up.
        var centre = new Vector2(box.Center.X - screen.Width / 2f, screen.Height / 2f - box.Center.Y) / f;
        var inner = box.Size / f / 2 + new Vector2(Gap);
        Ring(dark, darkImages, centre, inner, Edge * 2 + Band);
        Ring(bright, brightImages, centre, inner + new Vector2(Edge), Band);
        if (!root.ActiveSelf) root.SetActive(true);
    }

    // Four bars around the half extents `inner`, each `width` thick, the corners filled by the top and bottom bars.
    private static void Ring(Transform[] bars, UiImage[] images, Vector2 centre, Vector2 inner, float width)
    {
        var outer = inner + new Vector2(width);
        var across = new Vector2(2 * outer.X, width);
        var down = new Vector2(width, 2 * inner.Y);
        Place(bars[0], images[0], centre + new Vector2(0, inner.Y + width / 2), across);
        Place(bars[1], images[1], centre - new Vector2(0, inner.Y + width / 2), across);
        Place(bars[2], images[2], centre - new Vector2(inner.X + width / 2, 0), down);
        Place(bars[3], images[3], centre + new Vector2(inner.X + width / 2, 0), down);
    }

    private static void Place(Transform bar, UiImage image, Vector2 at, Vector2 size)
    {
        bar.LocalPosition = new Vector3(at, 0);
        image.Size = size;
    }
}
