using System.Drawing;
using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop.Rendering;

/// <summary>Where the draw items land on the screen: quad corners with rotation and flips, bounds, text placement.</summary>
public static class ItemGeometry
{
    /// <summary>
    /// The corners of an item's quad on the screen (top left, top right, bottom right, bottom left of the
    /// unrotated item), turned clockwise by its rotation about its centre, and the texture coordinates
    /// that go with them (mirrored for flips).
    /// </summary>
    public static void Corners(in DrawItem item, Span<Vector2> positions, Span<Vector2> uvs)
    {
        var half = item.Size / 2;
        var (sin, cos) = MathF.SinCos(item.Rotation * (MathF.PI / 180f));
        ReadOnlySpan<Vector2> unit = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        for (var i = 0; i < 4; i++)
        {
            var local = unit[i] * half;
            positions[i] = item.Center + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            var u = unit[i].X < 0 ^ item.FlipX ? 0f : 1f;
            var v = unit[i].Y < 0 ^ item.FlipY ? 0f : 1f;
            uvs[i] = new Vector2(u, v);
        }
    }

    /// <summary>The smallest screen rectangle that holds an item's quad.</summary>
    public static RectangleF Bounds(in DrawItem item)
    {
        var half = item.Size / 2;
        if (item.Rotation % 360f == 0f)
            return RectangleF.FromLTRB(item.Center.X - half.X, item.Center.Y - half.Y, item.Center.X + half.X, item.Center.Y + half.Y);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        Corners(item, corners, uvs);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return RectangleF.FromLTRB(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Where a text of <paramref name="measured"/> size is drawn in its item's rectangle: its top left
    /// corner (in whole pixels) and, for an input's text longer than its box, the rectangle it is cut at
    /// (then it shows its end, where the typing goes). An input's text stands in from the box's edges by
    /// 0.3 of its size.
    /// </summary>
    public static (Vector2 Position, Rectangle? Clip) PlaceText(in DrawItem item, Vector2 measured)
    {
        var inset = item.InputText ? item.FontSize * 0.3f : 0f;
        var left = item.Center.X - item.Size.X / 2 + inset;
        var right = item.Center.X + item.Size.X / 2 - inset;
        var x = item.Alignment switch
        {
            TextAlignment.Left => left,
            TextAlignment.Right => right - measured.X,
            _ => item.Center.X - measured.X / 2,
        };
        var y = item.Center.Y - measured.Y / 2;
        Rectangle? clip = null;
        if (item.InputText && measured.X > right - left)
        {
            x = right - measured.X;
            clip = new Rectangle((int)MathF.Floor(left), (int)MathF.Floor(item.Center.Y - item.Size.Y / 2), (int)MathF.Ceiling(right - left), (int)MathF.Ceiling(item.Size.Y));
        }
        return (new Vector2(MathF.Round(x), MathF.Round(y)), clip);
    }

    /// <summary>The screen rectangle a placed text covers (its glyphs may reach a little past the measured box).</summary>
    public static RectangleF TextBounds(Vector2 position, Vector2 measured, Rectangle? clip, float fontSize)
    {
        var margin = fontSize * 0.25f + 2f;
        var box = RectangleF.FromLTRB(position.X - margin, position.Y - margin, position.X + measured.X + margin, position.Y + measured.Y + margin);
        if (clip is { } c) box.Intersect(c);
        return box;
    }

    /// <summary>
    /// Whether the item hides everything drawn before it outside <paramref name="hole"/> (in whole screen
    /// pixels, empty when it hides all): an opaque, unrotated picture over the whole screen, whose
    /// picture's part that is not opaque is <paramref name="clearPart"/> (fractions of it; empty when all is).
    /// </summary>
    public static bool CoversScreen(in DrawItem item, RectangleF clearPart, float screenWidth, float screenHeight, out Rectangle hole)
    {
        hole = Rectangle.Empty;
        if (item.Kind != DrawKind.Sprite || item.Color.A < 1f || item.Rotation % 360f != 0f) return false;
        var w = MathF.Abs(item.Size.X);
        var h = MathF.Abs(item.Size.Y);
        var left = item.Center.X - w / 2;
        var top = item.Center.Y - h / 2;
        if (left > 0 || top > 0 || left + w < screenWidth || top + h < screenHeight) return false;
        if (clearPart.IsEmpty) return true;
        var x0 = item.FlipX ? 1 - clearPart.Right : clearPart.Left;
        var y0 = item.FlipY ? 1 - clearPart.Bottom : clearPart.Top;
        var l = MathF.Max(0, MathF.Floor(left + x0 * w));
        var t = MathF.Max(0, MathF.Floor(top + y0 * h));
        var r = MathF.Min(screenWidth, MathF.Ceiling(left + (x0 + clearPart.Width) * w));
        var b = MathF.Min(screenHeight, MathF.Ceiling(top + (y0 + clearPart.Height) * h));
        if (r <= l || b <= t) return true;
        hole = new Rectangle((int)l, (int)t, (int)(r - l), (int)(b - t));
        return true;
    }

    /// <summary>
    /// Whether any of the item can be inside <paramref name="bounds"/>: its rectangle meets them (for a
    /// turned item, the circle around its rectangle).
    /// </summary>
    public static bool Meets(in DrawItem item, RectangleF bounds)
    {
        if (item.Kind == DrawKind.Text) return true; // a text may overflow its rectangle
        float rx, ry;
        if (item.Rotation % 360f == 0f)
        {
            rx = MathF.Abs(item.Size.X) / 2;
            ry = MathF.Abs(item.Size.Y) / 2;
        }
        else rx = ry = MathF.Sqrt(item.Size.X * item.Size.X + item.Size.Y * item.Size.Y) / 2;
        return item.Center.X + rx >= bounds.X && item.Center.X - rx <= bounds.Right
            && item.Center.Y + ry >= bounds.Y && item.Center.Y - ry <= bounds.Bottom;
    }
}
