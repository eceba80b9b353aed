using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Describes what the loaded objects show, in drawing order (bottom first), for the host's renderer and
/// for pointer hit tests: world sprites and world canvases by sorting order, then overlay canvases.
/// </summary>
public sealed class RenderWorld
{
    private readonly EngineRuntime runtime;
    // Items in the order they were met, and beside them one key each: the sort key in the high bits and
    // the item's index in the low 31, so that sorting plain numbers gives the stable order.
    private readonly List<DrawItem> pending = new();
    private ulong[] keys = new ulong[64];
    private readonly List<DrawItem> items = new();
    private readonly List<DrawItem> hitItems = new();
    private bool hitTesting;
    private bool hitItemsBuilt;

    internal RenderWorld(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The background colour of the main camera.</summary>
    public Color Background => runtime.MainCamera?.BackgroundColor ?? Color.Black;

    /// <summary>Builds the draw list of the current state. The list is reused by the next build.</summary>
    public IReadOnlyList<DrawItem> BuildDrawList()
    {
        Build(items);
        return items;
    }

    private void Build(List<DrawItem> into)
    {
        pending.Clear();
        into.Clear();
        var view = View.Of(runtime.MainCamera, runtime.Screen, runtime.Access.HighContrast);
        var objects = runtime.Lifecycle.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.Transform.Parent is not null || go.IsDestroyed || !go.ActiveSelf) continue;
            Visit(go, null, view, Vector3.One, 0, true);
        }
        var count = pending.Count;
        var order = keys.AsSpan(0, count);
        order.Sort();
        var met = CollectionsMarshal.AsSpan(pending);
        if (into.Capacity < count) into.Capacity = count;
        for (var i = 0; i < count; i++) into.Add(met[(int)(order[i] & SequenceMask)]);
        pending.Clear();
    }

    private const ulong SequenceMask = (1UL << 31) - 1;

    /// <summary>The outline of a button in high contrast that has none of its own.</summary>
    private static readonly Outline ButtonOutline = new();

    private void Add(ulong sortKey, in DrawItem item)
    {
        var seq = pending.Count;
        if ((ulong)seq > SequenceMask) throw new InvalidOperationException("The draw list cannot hold more than 2^31 items.");
        if (seq == keys.Length) Array.Resize(ref keys, keys.Length * 2);
        keys[seq] = sortKey | (uint)seq;
        pending.Add(item);
    }

    /// <summary>
    /// From here to <see cref="EndHitTests"/> (the pointer events of one frame) every hit test reads one
    /// draw list, built at the first of them: the scene as it stood when the frame's pointer input came.
    /// </summary>
    internal void BeginHitTests()
    {
        hitTesting = true;
        hitItemsBuilt = false;
    }

    /// <summary>Hit tests build their own draw list again.</summary>
    internal void EndHitTests()
    {
        hitTesting = false;
        hitItemsBuilt = false;
        hitItems.Clear();
    }

    /// <summary>The topmost interface element under a screen point that takes the pointer, or null.</summary>
    public UiElement? HitTest(Vector2 screen) => HitTest(screen, null);

    /// <summary>The topmost interface element under a screen point that takes the pointer, leaving out <paramref name="ignore"/> and its descendants.</summary>
    public UiElement? HitTest(Vector2 screen, GameObject? ignore)
    {
        if (!hitTesting || !hitItemsBuilt)
        {
            Build(hitItems);
            hitItemsBuilt = true;
        }
        var list = hitItems;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            if (item.HitElement is not { RaycastTarget: true } e || !e.IsActiveAndEnabled) continue;
            if (ignore is not null && IsSelfOrBelow(e.GameObject, ignore)) continue;
            var half = item.Size / 2;
            if (Math.Abs(screen.X - item.Center.X) <= half.X && Math.Abs(screen.Y - item.Center.Y) <= half.Y) return e;
        }
        return null;
    }

    private static bool IsSelfOrBelow(GameObject candidate, GameObject ancestor)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    // Overlay canvases after everything else, then by sorting order (its sign bit flipped so that the
    // unsigned order is the signed one); the low 31 bits are left for the item's index.
    private static ulong SortKey(bool overlay, int order) => ((overlay ? 1UL : 0UL) << 63) | ((ulong)((uint)order ^ 0x8000_0000u) << 31);

    /// <summary>What a build reads of the camera and the screen, once.</summary>
    private readonly record struct View(bool HasCamera, Vector3 CameraPosition, float PixelsPerUnit, float Width, float Height, float ScaleFactor, bool HighContrast)
    {
        public static View Of(Camera? camera, ScreenInfo screen, bool highContrast = false) =>
            new(camera is not null, camera?.Transform.Position ?? default, camera?.PixelsPerUnit ?? 0, screen.Width, screen.Height, Canvas.ScaleFactorFor(screen), highContrast);

        /// <summary>As <see cref="Camera.WorldToScreen"/>.</summary>
        public Vector2 WorldToScreen(Vector3 world) =>
            new(Width / 2f + (world.X - CameraPosition.X) * PixelsPerUnit, Height / 2f - (world.Y - CameraPosition.Y) * PixelsPerUnit);
    }

    /// <summary>The canvas an element is drawn on, with its transform's world values.</summary>
    private readonly record struct CanvasFrame(Canvas Canvas, Vector3 Position, Vector3 Scale);

    // The walk carries each object's world scale and rotation down to its children (a child's is its
    // parent's combined with its own, as the transform computes them).
    private void Visit(GameObject go, CanvasFrame? canvas, in View view, Vector3 parentScale, float parentRotation, bool root)
    {
        var t = go.Transform;
        var scale = root ? t.LocalScale : parentScale * t.LocalScale;
        var rotation = root ? t.LocalRotation : parentRotation + t.LocalRotation;
        var components = go.ComponentList;
        Outline? outline = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas own && !own.IsDestroyedInternal)
            {
                if (own.Enabled) canvas = new CanvasFrame(own, t.Position, scale);
            }
            else if (components[i] is Outline o && o.Enabled && !o.IsDestroyedInternal && (!o.HighContrastOnly || view.HighContrast)) outline = o;
            // In high contrast every button is outlined, whether or not its scene gave it an outline of its own.
            else if (components[i] is UiButton { Enabled: true } && view.HighContrast) outline ??= ButtonOutline;
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyedInternal) continue;
            switch (c)
            {
                case SpriteRenderer sr when sr.Sprite is not null && view.HasCamera:
                    AddSprite(sr, view, scale, rotation, outline);
                    break;
                case UiElement ui when canvas is { } on:
                    AddElement(ui, on, view, scale, rotation, outline);
                    break;
            }
        }
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, canvas, view, scale, rotation, false);
        }
    }

    private void AddSprite(SpriteRenderer sr, in View view, Vector3 scale, float rotation, Outline? outline)
    {
        var sprite = sr.Sprite!;
        var size = sprite.WorldSize * new Vector2(scale.X, scale.Y) * view.PixelsPerUnit;
        var item = new DrawItem
        {
            Kind = DrawKind.Sprite,
            Sprite = sprite,
            Color = sr.Color,
            Center = view.WorldToScreen(sr.Transform.Position),
            Size = Vector2.Abs(size),
            Rotation = -rotation,
            FlipX = (size.X < 0) ^ sr.FlipX,
            FlipY = size.Y < 0,
            Source = sr.GameObject,
        };
        var key = SortKey(false, sr.SortingOrder);
        if (outline is not null) AddOutline(key, item, outline, view);
        Add(key, item);
    }

    // The dark copy behind a picture: the same item, tinted and grown by the outline's width on every side.
    private void AddOutline(ulong key, in DrawItem item, Outline outline, in View view)
    {
        var grow = 2 * outline.Width * view.Height / Canvas.ReferenceResolution.Y;
        var tint = outline.Color;
        Add(key, item with
        {
            Color = new Color(tint.R, tint.G, tint.B, tint.A * item.Color.A),
            Size = item.Size + new Vector2(grow),
            HitElement = null,
        });
    }

    /// <summary>The screen rectangle (centre, size, flips) of an element.</summary>
    public (Vector2 Center, Vector2 Size, bool FlipX, bool FlipY) ScreenRect(UiElement ui, Canvas canvas, Camera? camera)
    {
        var t = ui.Transform;
        var canvasT = canvas.Transform;
        return ScreenRect(ui, canvas.Mode, View.Of(camera, runtime.Screen), t.Position, t.LossyScale, canvasT.Position, canvasT.LossyScale);
    }

    private static (Vector2 Center, Vector2 Size, bool FlipX, bool FlipY) ScreenRect(UiElement ui, CanvasMode mode, in View view, Vector3 position, Vector3 scale, Vector3 canvasPosition, Vector3 canvasScale)
    {
        if (mode == CanvasMode.World)
        {
            if (!view.HasCamera) return (Vector2.Zero, Vector2.Zero, false, false);
            var size = ui.Size * new Vector2(scale.X, scale.Y) * view.PixelsPerUnit;
            return (view.WorldToScreen(position), Vector2.Abs(size), size.X < 0, size.Y < 0);
        }
        var f = view.ScaleFactor;
        var offset = position - canvasPosition;
        var cs = canvasScale;
        static float Div(float a, float b) => b == 0 ? 0 : a / b;
        var rel = new Vector2(Div(offset.X, cs.X), Div(offset.Y, cs.Y));
        var anchor = new Vector2(ui.Anchor.X * view.Width, (1 - ui.Anchor.Y) * view.Height);
        var center = anchor + new Vector2(rel.X, -rel.Y) * f;
        var s = ui.Size * new Vector2(Div(scale.X, cs.X), Div(scale.Y, cs.Y)) * f;
        return (center, Vector2.Abs(s), s.X < 0, s.Y < 0);
    }

    /// <summary>
    /// The world position that puts the centre of <paramref name="ui"/> on a screen point (pixels, origin top
    /// left), on the element's canvas; its own position when it is on no canvas, or on a world canvas
    /// without a camera.
    /// </summary>
    public Vector3 WorldPointAt(UiElement ui, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Transform;
        var canvas = ui.GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return t.Position;
        if (canvas.Mode == CanvasMode.World)
        {
            var camera = runtime.MainCamera;
            if (camera is null) return t.Position;
            var world = camera.ScreenToWorld(new Vector3(screen, 0));
            return new Vector3(world.X, world.Y, t.Position.Z);
        }
        var f = canvas.ScaleFactor;
        var size = new Vector2(runtime.Screen.Width, runtime.Screen.Height);
        var anchor = new Vector2(ui.Anchor.X * size.X, (1 - ui.Anchor.Y) * size.Y);
        var rel = new Vector2((screen.X - anchor.X) / f, -(screen.Y - anchor.Y) / f);
        var canvasT = canvas.Transform;
        var cs = canvasT.LossyScale;
        return new Vector3(canvasT.Position.X + rel.X * cs.X, canvasT.Position.Y + rel.Y * cs.Y, t.Position.Z);
    }

    private void AddElement(UiElement ui, CanvasFrame on, in View view, Vector3 scale, float rotation, Outline? outline)
    {
        var canvas = on.Canvas;
        var (center, size, flipX, flipY) = ScreenRect(ui, canvas.Mode, view, ui.Transform.Position, scale, on.Position, on.Scale);
        var key = SortKey(canvas.Mode == CanvasMode.ScreenOverlay, canvas.SortingOrder);
        switch (ui)
        {
            case UiImage img:
                var picture = new DrawItem
                {
                    Kind = img.Sprite is null ? DrawKind.Rectangle : DrawKind.Sprite,
                    Sprite = img.Sprite,
                    Color = img.Color,
                    Center = center,
                    Size = size,
                    Rotation = -rotation,
                    FlipX = flipX,
                    FlipY = flipY,
                    Source = ui.GameObject,
                    HitElement = ui,
                };
                if (outline is not null) AddOutline(key, picture, outline, view);
                Add(key, picture);
                break;
            case UiText text:
                Add(key, new DrawItem
                {
                    Kind = DrawKind.Text,
                    Text = text.Text,
                    Color = text.Color,
                    Center = center,
                    Size = size,
                    FontSize = text.FontSize * PixelsPerUnit(canvas, view, scale),
                    Alignment = text.Alignment,
                    Source = ui.GameObject,
                    HitElement = ui,
                });
                break;
            case UiTextInput input:
                AddTextInput(input, key, center, size, PixelsPerUnit(canvas, view, scale));
                break;
        }
    }

    // A text input: its field, and its text (or its placeholder) with the caret while it has the focus.
    private void AddTextInput(UiTextInput input, ulong key, Vector2 center, Vector2 size, float pixelsPerUnit)
    {
        Add(key, new DrawItem { Kind = DrawKind.Rectangle, Color = input.Color, Center = center, Size = size, Source = input.GameObject, HitElement = input });
        var empty = input.Text.Length == 0;
        var shown = empty ? input.Placeholder : input.DisplayText;
        if (input.Focused) shown = empty ? "|" + shown : shown.Insert(Math.Min(input.CaretIndex, shown.Length), "|");
        Add(key, new DrawItem
        {
            Kind = DrawKind.Text,
            Text = shown,
            Color = empty ? input.PlaceholderColor : input.TextColor,
            Center = center,
            Size = size,
            FontSize = input.FontSize * pixelsPerUnit,
            Alignment = TextAlignment.Left,
            InputText = true,
            Source = input.GameObject,
        });
    }

    // Screen pixels per unit of an element's font size.
    private static float PixelsPerUnit(Canvas canvas, in View view, Vector3 scale) =>
        canvas.Mode == CanvasMode.World ? view.PixelsPerUnit * MathF.Abs(scale.Y) : view.ScaleFactor;
}
