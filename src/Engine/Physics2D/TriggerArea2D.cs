using System.Numerics;
using Engine.Core;

namespace Engine.Physics2D;

/// <summary>
/// A 2D trigger area (box or circle, centred on its object plus <see cref="Offset"/>, scaled by it) on a
/// layer, noticing the layers of <see cref="Mask"/>. Two areas overlap only when each one's mask holds
/// the other's layer. Enter and leave notifications go to the components of both objects once a step,
/// after everything has moved; disabling or destroying an area ends its overlaps.
/// </summary>
public sealed class TriggerArea2D : Component
{
    private int layer;

    /// <summary>Box or circle.</summary>
    public TriggerShape Shape { get; set; } = TriggerShape.Box;

    /// <summary>Width and height of a box, in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Radius of a circle, in world units before the object's scale.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The centre relative to the object.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A trigger layer is 0 to 31.");
            layer = value;
        }
    }

    /// <summary>The layers this area notices (bit n for layer n).</summary>
    public int Mask { get; set; } = -1;

    /// <summary>The world centre.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var s = Transform.LossyScale;
            var p = Transform.Position;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    /// <summary>The half extents of the world bounds.</summary>
    public Vector2 WorldHalfExtents
    {
        get
        {
            var s = Transform.LossyScale;
            var sx = MathF.Abs(s.X);
            var sy = MathF.Abs(s.Y);
            return Shape == TriggerShape.Box ? new Vector2(Size.X * sx, Size.Y * sy) / 2 : new Vector2(Radius * MathF.Max(sx, sy));
        }
    }

    /// <summary>Whether this area and another overlap now (ignoring layers).</summary>
    public bool Overlaps(TriggerArea2D other) =>
        Overlaps(Shape, WorldCenter, WorldHalfExtents, other.Shape, other.WorldCenter, other.WorldHalfExtents);

    /// <summary>Whether a circle at a world point (a dropped item's area, say) would overlap this area now.</summary>
    public bool OverlapsCircle(Vector2 center, float radius) =>
        Overlaps(TriggerShape.Circle, center, new Vector2(radius), Shape, WorldCenter, WorldHalfExtents);

    /// <summary>Whether two shapes overlap, given their world centres and half extents (a circle's radius in both).</summary>
    internal static bool Overlaps(TriggerShape shapeA, Vector2 a, Vector2 ha, TriggerShape shapeB, Vector2 b, Vector2 hb)
    {
        if (shapeA == TriggerShape.Circle && shapeB == TriggerShape.Circle)
            return Vector2.DistanceSquared(a, b) <= (ha.X + hb.X) * (ha.X + hb.X);
        if (shapeA == TriggerShape.Box && shapeB == TriggerShape.Box)
            return MathF.Abs(a.X - b.X) <= ha.X + hb.X && MathF.Abs(a.Y - b.Y) <= ha.Y + hb.Y;
        var (circle, r, box, h) = shapeA == TriggerShape.Circle ? (a, ha.X, b, hb) : (b, hb.X, a, ha);
        var closest = Vector2.Clamp(circle, box - h, box + h);
        return Vector2.DistanceSquared(circle, closest) <= r * r;
    }

    /// <summary>Whether the layers of the two areas let them notice each other.</summary>
    public bool Notices(TriggerArea2D other) => (Mask & (1 << other.Layer)) != 0 && (other.Mask & (1 << Layer)) != 0;

    /// <inheritdoc />
    protected override void OnEnable() => Runtime.Triggers.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => Runtime.Triggers.Unregister(this);
}
