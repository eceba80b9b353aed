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
