using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;

namespace Engine.Access;

/// <summary>
/// Choosing without a pointer. Knows every <see cref="Selectable"/> and where it stands on the screen;
/// the arrow keys move a highlight to the nearest one in their direction, Enter or Space chooses the
/// highlighted one as a tap would. With <see cref="AccessSettings.Scanning"/> on, the highlight steps
/// through them by itself (foods before targets: by group, order, then reading order), one step every
/// <see cref="AccessSettings.ScanStepSeconds"/>, and Space chooses.
/// The highlight shows from the first key (or at once while scanning) and hides when the pointer is
/// pressed; a highlighted thing that cannot be chosen for a moment (a food in flight) keeps the highlight
/// waiting for up to <see cref="WaitSeconds"/>, after which it moves to the first thing that can be.
/// While a text input has the keys, the service leaves them alone.
/// Lifecycle: one per runtime; <see cref="Step"/> runs once a frame right after the pointer events.
/// </summary>
public sealed class SelectionService
{
    /// <summary>How long the highlight waits on a thing that cannot be chosen before it moves on, seconds.</summary>
    public const float WaitSeconds = 2f;

    private readonly EngineRuntime runtime;
    private readonly List<Selectable> registered = new();
    private readonly List<Selectable> scratch = new();
    private readonly ReadingOrder order;
    private SelectionHighlight? highlight;
    private float waited;
    // The unscaled time at which the highlight came to the thing it is on (scanning steps from there).
    private double scanFrom;

    internal SelectionService(EngineRuntime runtime, AccessSettings settings)
    {
        this.runtime = runtime;
        Settings = settings;
        order = new ReadingOrder(this);
    }

    /// <summary>The settings it follows.</summary>
    public AccessSettings Settings { get; }

    /// <summary>The thing the highlight is on (or waits on), or none.</summary>
    public Selectable? Current { get; private set; }

    /// <summary>Whether the highlight is shown (a key was used, or scanning is on).</summary>
    public bool Active { get; private set; }

    /// <summary>Whether the highlight is drawn now: shown, and on a thing that can be chosen and that nothing covers.</summary>
    public bool HighlightVisible => highlight is { Visible: true };

    /// <summary>The selectables known now, in the order they came.</summary>
    public IReadOnlyList<Selectable> Registered => registered;

    internal void Register(Selectable s)
    {
        if (!registered.Contains(s)) registered.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        registered.Remove(s);
        if (Current == s) Current = null;
    }

    /// <summary>Puts the highlight on <paramref name="target"/> (it waits there while the thing cannot be chosen), or takes it off with null.</summary>
    public void Focus(Selectable? target)
    {
        Current = target is { IsActiveAndEnabled: true } ? target : null;
        waited = 0;
        scanFrom = runtime.Time.UnscaledTime;
    }

    /// <summary>Puts the highlight on the first thing in scanning order that can be chosen now (none when nothing can).</summary>
    public void FocusFirst() => Focus(First());

    internal void Step()
    {
        // Every hit test of the step (is a thing covered?) reads one draw list, built at the first of them.
        var rendering = runtime.Rendering;
        rendering.BeginHitTests();
        try { StepSelection(); }
        finally { rendering.EndHitTests(); }
    }

    private void StepSelection()
    {
        var input = runtime.Input;
        var scanning = Settings.Scanning;
        if (!scanning && (input.PointerPressedThisFrame || TouchBegan(input))) Active = false;
        if (runtime.Pointer.FocusedInput is not null || registered.Count == 0)
        {
            Draw();
            return;
        }
        if (scanning) Active = true;

        var dt = runtime.Time.UnscaledDeltaTime;
        if (Active)
        {
            if (Current is null) Focus(First());
            else if (!Open(Current))
            {
                waited += dt;
                if (waited >= WaitSeconds) Focus(First());
            }
            else waited = 0;
        }

        HandleKeys(input, scanning);

        if (scanning && Active)
        {
            if (runtime.Time.UnscaledTime - scanFrom >= Settings.ScanStepSeconds - 1e-6)
            {
                var next = Next(Current);
                Focus(next ?? Current);
            }
        }
        Draw();
    }

    // A key is taken (and later readers in the frame do not see it) only when the highlight does something
    // with it: a menu or a gate over the scene, which covers everything here, keeps its keys.
    private void HandleKeys(InputState input, bool scanning)
    {
        var direction = Vector2.Zero;
        if (input.WasKeyPressed(Key.Left)) direction = -Vector2.UnitX;
        else if (input.WasKeyPressed(Key.Right)) direction = Vector2.UnitX;
        else if (input.WasKeyPressed(Key.Up)) direction = -Vector2.UnitY;
        else if (input.WasKeyPressed(Key.Down)) direction = Vector2.UnitY;
        var choose = input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space);
        if (direction == Vector2.Zero && !choose) return;

        if (!Active || Current is null)
        {
            // The first key only shows where the highlight is.
            var first = Current is { } current && Open(current) ? current : First();
            if (first is null) return;
            ConsumeKeys(input);
            Active = true;
            Focus(first);
            return;
        }
        if (direction != Vector2.Zero)
        {
            var next = Neighbour(Current, direction);
            if (next is null && !Open(Current)) return;
            ConsumeKeys(input);
            if (next is not null) Focus(next);
            return;
        }
        if (!Open(Current))
        {
            // Covered (a panel came over it): the key brings the highlight to what can be chosen now.
            if (Current.CanChoose && First() is { } uncovered)
            {
                ConsumeKeys(input);
                Focus(uncovered);
            }
            return;
        }
        ConsumeKeys(input);
        var chosen = Current;
        chosen.Choose();
        // The next scanning step counts from the choice.
        if (scanning) scanFrom = runtime.Time.UnscaledTime;
    }

    private static void ConsumeKeys(InputState input)
    {
        input.ConsumeKeyPress(Key.Left);
        input.ConsumeKeyPress(Key.Right);
        input.ConsumeKeyPress(Key.Up);
        input.ConsumeKeyPress(Key.Down);
        input.ConsumeKeyPress(Key.Enter);
        input.ConsumeKeyPress(Key.Space);
    }

    private static bool TouchBegan(InputState input)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>The things that can be chosen now, in scanning order, into the scratch list.</summary>
    private List<Selectable> Choosable()
    {
        scratch.Clear();
        foreach (var s in registered)
            if (Open(s)) scratch.Add(s);
        scratch.Sort(order);
        return scratch;
    }

    private Selectable? First()
    {
        var list = Choosable();
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The thing after <paramref name="from"/> in scanning order (from the start after the last).</summary>
    private Selectable? Next(Selectable? from)
    {
        var list = Choosable();
        if (list.Count == 0) return null;
        if (from is null) return list[0];
        for (var i = 0; i < list.Count; i++)
            if (order.Compare(list[i], from) > 0) return list[i];
        return list[0];
    }

    /// <summary>
    /// The nearest thing in a screen direction: among those within 45 degrees of it if there are any (so that a
    /// press never slides off sideways past one straight ahead), else among all ahead; distance along the
    /// direction with the sideways distance counted twice.
    /// </summary>
    private Selectable? Neighbour(Selectable from, Vector2 direction)
    {
        if (ScreenRect(from) is not { } start) return null;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        var bestInCone = false;
        foreach (var s in Choosable())
        {
            if (s == from || ScreenRect(s) is not { } rect) continue;
            var v = rect.Center - start.Center;
            var along = Vector2.Dot(v, direction);
            if (along < 1f) continue;
            var sideways = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            var inCone = sideways <= along;
            var score = along + 2 * sideways;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                bestScore = score;
                best = s;
                bestInCone = inCone;
            }
        }
        return best;
    }

    /// <summary>Whether a thing can be chosen now and nothing covers it.</summary>
    private bool Open(Selectable s) => s.CanChoose && !Blocked(s);

    /// <summary>An interface element that something else covers (a menu over it) cannot be chosen; a thing in the world is never covered.</summary>
    private bool Blocked(Selectable s)
    {
        var frame = s.Frame ?? s.GameObject;
        if (frame.GetComponent<UiElement>() is null) return false;
        if (ScreenRect(s) is not { } rect) return true;
        var hit = runtime.Rendering.HitTest(rect.Center);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.GameObject == s.GameObject || t.GameObject == frame) return false;
        return true;
    }

    /// <summary>Where a selectable stands on the screen (pixels, origin top left): its picture, or its trigger area.</summary>
    public ScreenBox? ScreenRect(Selectable s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var frame = s.Frame ?? s.GameObject;
        return RectOf(frame, depth: 0);
    }

    private ScreenBox? RectOf(GameObject go, int depth)
    {
        var camera = runtime.MainCamera;
        if (go.GetComponent<UiElement>() is { } ui && ui.GameObject.GetComponentInParent<Canvas>() is { } canvas)
        {
            if (canvas.Mode == CanvasMode.World && camera is null) return null;
            var (center, size, _, _) = runtime.Rendering.ScreenRect(ui, canvas, camera);
            return new ScreenBox(center, size);
        }
        if (camera is not null && go.GetComponent<SpriteRenderer>() is { Sprite: { } sprite })
        {
            var scale = go.Transform.LossyScale;
            var size = Vector2.Abs(sprite.WorldSize * new Vector2(scale.X, scale.Y)) * camera.PixelsPerUnit;
            return new ScreenBox(camera.WorldToScreen(go.Transform.Position), size);
        }
        if (depth < 2)
        {
            foreach (var child in go.Transform.Children)
                if (child.GameObject.ActiveSelf && RectOf(child.GameObject, depth + 1) is { } found) return found;
        }
        if (camera is not null && go.GetComponent<TriggerArea2D>() is { } area)
        {
            var half = area.WorldHalfExtents;
            var c = area.WorldCenter;
            return new ScreenBox(camera.WorldToScreen(new Vector3(c, 0)), 2 * half * camera.PixelsPerUnit);
        }
        return null;
    }

    private void Draw()
    {
        var target = Active && Current is { } current && Open(current) ? current : null;
        var rect = target is null ? null : ScreenRect(target);
        if (rect is null)
        {
            highlight?.Hide();
            return;
        }
        highlight ??= new SelectionHighlight(runtime);
        highlight.Show(rect.Value);
    }

    /// <summary>Scanning order: group, order, then rows from the top (centres within half the smaller height share a row), each from the left.</summary>
    private sealed class ReadingOrder(SelectionService service) : IComparer<Selectable>
    {
        public int Compare(Selectable? a, Selectable? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return -1;
            if (b is null) return 1;
            var c = a.Group.CompareTo(b.Group);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            if (service.ScreenRect(a) is not { } ra || service.ScreenRect(b) is not { } rb) return 0;
            var rowTolerance = MathF.Min(ra.Size.Y, rb.Size.Y) / 2;
            if (MathF.Abs(ra.Center.Y - rb.Center.Y) > rowTolerance) return ra.Center.Y.CompareTo(rb.Center.Y);
            return ra.Center.X.CompareTo(rb.Center.X);
        }
    }
}
