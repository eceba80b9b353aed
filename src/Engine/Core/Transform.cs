using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation (degrees about the view axis) and scale of an object relative to its parent,
/// with the world values derived from the parent chain. Lives and dies with its object.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public GameObject GameObject { get; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation in degrees, counter-clockwise, relative to the parent.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? Parent => parent;

    /// <summary>The children in order.</summary>
    public IReadOnlyList<Transform> Children => children;

    internal List<Transform> ChildList => children;

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a direct child by name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world, degrees.</summary>
    public float Rotation
    {
        get => parent is null ? LocalRotation : parent.Rotation + LocalRotation;
        set => LocalRotation = parent is null ? value : value - parent.Rotation;
    }

    /// <summary>Scale in the world (ignores rotation shear).</summary>
    public Vector3 LossyScale => parent is null ? LocalScale : parent.LossyScale * LocalScale;

    /// <summary>Turns a point of this transform's space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = ToParent(local);
        return parent is null ? p : parent.TransformPoint(p);
    }

    /// <summary>Turns a world point into this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        return FromParent(p);
    }

    private Vector3 ToParent(Vector3 local)
    {
        var s = new Vector2(local.X * LocalScale.X, local.Y * LocalScale.Y);
        if (LocalRotation != 0)
        {
            var r = LocalRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(r);
            s = new Vector2(s.X * cos - s.Y * sin, s.X * sin + s.Y * cos);
        }
        return new Vector3(s.X + LocalPosition.X, s.Y + LocalPosition.Y, local.Z * LocalScale.Z + LocalPosition.Z);
    }

    private Vector3 FromParent(Vector3 p)
    {
        var d = new Vector2(p.X - LocalPosition.X, p.Y - LocalPosition.Y);
        if (LocalRotation != 0)
        {
            var r = -LocalRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(r);
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        static float Div(float a, float b) => b == 0 ? 0 : a / b;
        return new Vector3(Div(d.X, LocalScale.X), Div(d.Y, LocalScale.Y), Div(p.Z - LocalPosition.Z, LocalScale.Z));
    }

    /// <summary>Moves this transform under a new parent (or to the root), keeping its world position if asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        if (newParent is not null && newParent.GameObject.Runtime != GameObject.Runtime)
            throw new InvalidOperationException("Cannot parent an object under an object of another runtime.");
        var world = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            Position = world;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            static float Div(float a, float b) => b == 0 ? 0 : a / b;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        GameObject.Runtime.Lifecycle.OnHierarchyChanged(GameObject, wasActive);
    }

    /// <summary>The sibling index among the parent's children.</summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.Runtime.Lifecycle.RootIndexOf(GameObject);

    /// <summary>Moves this transform to the end of its parent's children (drawn last, on top).</summary>
    public void SetAsLastSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    internal void DetachChild(Transform child) => children.Remove(child);
}
