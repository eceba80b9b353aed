using Point = System.Drawing.Point;
using Rectangle = System.Drawing.Rectangle;
using Size = System.Drawing.Size;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Vorlane.Parents.Panels;

namespace Vorlane.Parents;

/// <summary>
/// Shows a sheet of panel shapes (<see cref="PanelLayout"/>) in the window: one interface element a shape,
/// made as children of its object on an overlay canvas, the sheet's centre at the object. Pictures come
/// from the asset store by path. Lifecycle: empty until <see cref="Show"/>, which replaces what was shown;
/// its elements end with its object.
/// </summary>
public sealed class PanelView : Component
{
    private readonly List<GameObject> shown = new();

    /// <summary>The shapes shown now.</summary>
    public IReadOnlyList<Shape> Shapes { get; private set; } = [];

    /// <summary>The set shown now, or null.</summary>
    public PanelSet? Set { get; private set; }

    /// <summary>Lays <paramref name="set"/> out and shows it in place of what was shown.</summary>
    public void Show(PanelSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        Set = set;
        Shapes = PanelLayout.Lay(set);
        Clear();
        var half = new Vector2(PanelLayout.SheetWidth, PanelLayout.SheetHeight) / 2;
        for (var i = 0; i < Shapes.Count; i++)
        {
            var s = Shapes[i];
            var go = GameObject.CreateChild($"Shape{i}", new Vector3(s.X + s.Width / 2 - half.X, half.Y - s.Y - s.Height / 2, 0));
            var size = new Vector2(s.Width, s.Height);
            switch (s.Kind)
            {
                case ShapeKind.Box:
                    go.With<UiImage>(e =>
                    {
                        e.Size = size;
                        e.Color = s.Color;
                        e.RaycastTarget = false;
                    });
                    break;
                case ShapeKind.Text:
                    go.With<UiText>(e =>
                    {
                        e.Text = s.Text ?? "";
                        e.Size = size;
                        e.FontSize = s.FontSize;
                        e.Color = s.Color;
                        e.Alignment = s.Alignment;
                    });
                    break;
                case ShapeKind.Picture:
                    var sprite = s.Sprite is null ? null : Runtime.Assets.LoadSprite(s.Sprite);
                    go.With<UiImage>(e =>
                    {
                        e.Sprite = sprite;
                        e.Size = sprite is null ? size : Fit(sprite, size);
                        e.Color = sprite is null ? Color.Clear : s.Color;
                        e.RaycastTarget = false;
                    });
                    break;
            }
            shown.Add(go);
        }
    }

    /// <summary>
    /// What the window draws of the sheet now, and the sheet's area (<see cref="PanelLayout.SheetWidth"/> by
    /// <see cref="PanelLayout.SheetHeight"/>) among the items: where a sheet pixel is a screen pixel, the window's own
    /// items and the sheet's place on the screen, so that a picture drawn from them is the screen's to the pixel;
    /// otherwise the same items moved and scaled to sheet pixels, the area at the origin. Empty while nothing is
    /// shown or the sheet is hidden.
    /// </summary>
    public (IReadOnlyList<DrawItem> Items, Rectangle Area) SheetDrawList()
    {
        var size = new Size((int)PanelLayout.SheetWidth, (int)PanelLayout.SheetHeight);
        var result = new List<DrawItem>();
        if (shown.Count == 0 || GameObject.GetComponentInParent<Canvas>() is not { } canvas) return (result, new Rectangle(Point.Empty, size));
        var index = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < shown.Count; i++) index[shown[i]] = i;
        var scale = canvas.ScaleFactor;
        Vector2? origin = null;
        foreach (var item in Runtime.Rendering.BuildDrawList())
        {
            if (item.Source is not { } source || !index.TryGetValue(source, out var at)) continue;
            // The sheet's corner on the screen, from the first item met: its shape's centre on the sheet is known.
            var s = Shapes[at];
            origin ??= item.Center - new Vector2(s.X + s.Width / 2, s.Y + s.Height / 2) * scale;
            result.Add(item with { Source = null, HitElement = null });
        }
        if (origin is not { } corner) return (result, new Rectangle(Point.Empty, size));
        var onScreen = new Point((int)MathF.Round(corner.X), (int)MathF.Round(corner.Y));
        if (scale == 1f && onScreen.X >= 0 && onScreen.Y >= 0) return (result, new Rectangle(onScreen, size));
        for (var i = 0; i < result.Count; i++)
        {
            var item = result[i];
            result[i] = item with { Center = (item.Center - corner) / scale, Size = item.Size / scale, FontSize = item.FontSize / scale };
        }
        return (result, new Rectangle(Point.Empty, size));
    }

    /// <summary>Removes what is shown.</summary>
    public void Clear()
    {
        foreach (var go in shown) Runtime.Destroy(go);
        shown.Clear();
    }

    private static Vector2 Fit(Sprite sprite, Vector2 box)
    {
        var scale = MathF.Min(box.X / sprite.Width, box.Y / sprite.Height);
        return new Vector2(sprite.Width, sprite.Height) * scale;
    }
}
