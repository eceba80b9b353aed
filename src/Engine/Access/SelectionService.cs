using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;

namespace Engine.Access;

/// <summary>
/// Choosing without a pointer. Knows every <see cref="Selectable"/> and where it stands on the screen;
/// the arrow keys move a highlight to the nearest one in their direction, Enter or Space (or either switch
/// key) chooses the highlighted one as a tap would. With <see cref="AccessSettings.Scanning"/> on, the
/// highlight goes through what can be chosen now in scanning order (by group, order, then rows from the
/// top, each from the left): with one switch by itself, one step every <see cref="AccessSettings.ScanStepSeconds"/>
/// (longer on the first thing of a group), waiting while the voice speaks and stepping again one step after
/// it ended, and <see cref="AccessSettings.SwitchKey"/> chooses; with two switches one step a press of
/// <see cref="AccessSettings.SwitchKey"/>, and <see cref="AccessSettings.ChooseKey"/> chooses. A press within
/// <see cref="AccessSettings.IgnoreRepeatSeconds"/> of the one before is ignored.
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
    private readonly List<OrderKey> keys = new();
    private SelectionHighlight? highlight;
    private float waited;
    private long sequence;
    // The unscaled time at which the highlight came to the thing it is on (scanning steps from there).
    private double scanFrom;
    // Whether the thing the highlight is on is the first of its group (scanning stays longer there).
    private bool onFirstOfGroup;
    // The unscaled time of the last press the service took (a press soon after it is ignored).
    private double lastPress = double.NegativeInfinity;

    private readonly PointerDwell dwell;

    internal SelectionService(EngineRuntime runtime, AccessSettings settings)
    {
        this.runtime = runtime;
        Settings = settings;
        dwell = new PointerDwell(runtime, this);
    }

    /// <summary>The thing the pointer rests on to choose it by pointing (<see cref="AccessSettings.PointerDwellSeconds"/>), or none.</summary>
    public Selectable? PointedAt => dwell.Target;

    /// <summary>How far the pointer's rest on <see cref="PointedAt"/> has come, 0 to 1.</summary>
    public float PointedProgress => dwell.Progress;

    /// <summary>Raised when the highlight comes to another thing while scanning (to name it, for example).</summary>
    public event Action<Selectable>? Arrived;

    /// <summary>The settings it follows.</summary>
    public AccessSettings Settings { get; }

    /// <summary>The thing the highlight is on (or waits on), or none.</summary>
    public Selectable? Current { get; private set; }

    /// <summary>Whether the highlight is shown (a key was used, or scanning is on).</summary>
    public bool Active { get; private set; }

    /// <summary>Whether the highlight is drawn now: shown, and on a thing that can be chosen and that nothing covers.</summary>
    public bool HighlightVisible => highlight is { Visible: true };

    /// <summary>While true the service leaves every key to the scene and hides the highlight (a grown-up setting a switch's key).</summary>
    public bool LeaveKeys { get; set; }

    /// <summary>The selectables known now, in the order they came.</summary>
    public IReadOnlyList<Selectable> Registered => registered;

    internal void Register(Selectable s)
    {
        if (registered.Contains(s)) return;
        s.Sequence = sequence++;
        registered.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        registered.Remove(s);
        if (Current == s) Current = null;
    }

    /// <summary>Puts the highlight on <paramref name="target"/> (it waits there while the thing cannot be chosen), or takes it off with null.</summary>
    public void Focus(Selectable? target)
    {
        var before = Current;
        Current = target is { IsActiveAndEnabled: true } ? target : null;
        waited = 0;
        scanFrom = runtime.Time.UnscaledTime;
        onFirstOfGroup = Settings.Scanning && Current is { } current && IsFirstOfGroup(current);
        if (Current is { } now && now != before && Settings.Scanning) Arrived?.Invoke(now);
    }

    /// <summary>How long scanning stays on the thing the highlight is on now, seconds.</summary>
    public float CurrentDwellSeconds => Settings.ScanStepSeconds + (onFirstOfGroup ? Settings.FirstItemDwellSeconds : 0);

    /// <summary>Puts the highlight on the first thing in scanning order that can be chosen now (none when nothing can).</summary>
    public void FocusFirst() => Focus(First());

    internal void Step()
    {
        // Every hit test of the step (is a thing covered?) reads one draw list, built at the first of them.
        var rendering = runtime.Rendering;
        rendering.BeginHitTests();
        try
        {
            StepSelection();
            dwell.Step();
        }
        finally { rendering.EndHitTests(); }
    }

    private void StepSelection()
    {
        var input = runtime.Input;
        var scanning = Settings.Scanning;
        if (!scanning && (input.PointerPressedThisFrame || TouchBegan(input))) Active = false;
        if (!scanning && input.KeyTypedThisFrame(Settings.SwitchKey, Settings.ChooseKey))
        {
            // Typing (digits into the gate) hides the highlight and lets the next Enter go to what was typed into.
            Active = false;
            Current = null;
        }
        if (LeaveKeys)
        {
            highlight?.Hide();
            return;
        }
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

        if (scanning && Active && !Settings.TwoSwitches)
        {
            var now = runtime.Time.UnscaledTime;
            // While the voice speaks the highlight stays; the next step comes one step after it ended.
            if (runtime.Audio.SpeechPlaying) scanFrom = now;
            else if (now - scanFrom >= CurrentDwellSeconds - 1e-6) Focus(Next(Current) ?? Current);
        }
        Draw();
    }

    // A key is taken (and later readers in the frame do not see it) only when the highlight does something
    // with it: a menu or a gate over the scene, which covers everything here, keeps its keys.
    private void HandleKeys(InputState input, bool scanning)
    {
        var direction = Arrow(input);
        var twoSwitches = scanning && Settings.TwoSwitches;
        var step = twoSwitches && input.WasKeyPressed(Settings.SwitchKey);
        var choose = ChoosePressed(input, scanning, twoSwitches);
        if (direction == Vector2.Zero && !choose && !step) return;

        var now = runtime.Time.UnscaledTime;
        if (now - lastPress < Settings.IgnoreRepeatSeconds - 1e-6)
        {
            // Too soon after the press before (a tremor's second press): ignored, and nobody else takes it.
            if (Active && Current is not null) ConsumeKeys(input);
            return;
        }

        if (!Active || Current is null)
        {
            ShowFirst(input, now, direction != Vector2.Zero || step, choose, scanning);
            return;
        }
        if (step)
        {
            Take(input, now);
            Focus(Next(Current) ?? Current);
            // A step and the choosing switch in one (slow) frame: the step, then the choice.
            if (!choose || Current is null || !Open(Current)) return;
            Current.Choose();
            scanFrom = runtime.Time.UnscaledTime;
            return;
        }
        if (direction != Vector2.Zero)
        {
            var next = Neighbour(Current, direction);
            if (next is null && !Open(Current)) return;
            Take(input, now);
            if (next is not null) Focus(next);
            // An arrow and a choosing key in one (slow) frame: the move, then the choice.
            if (!choose) return;
        }
        ChooseCurrent(input, now, scanning);
    }

    private static Vector2 Arrow(InputState input)
    {
        if (input.WasKeyPressed(Key.Left)) return -Vector2.UnitX;
        if (input.WasKeyPressed(Key.Right)) return Vector2.UnitX;
        if (input.WasKeyPressed(Key.Up)) return -Vector2.UnitY;
        if (input.WasKeyPressed(Key.Down)) return Vector2.UnitY;
        return Vector2.Zero;
    }

    // The first key only shows where the highlight is; after typing (a number into the grown-ups' gate) the choosing
    // keys are left to what was typed into until an arrow is pressed. An arrow (or a step) and a choosing key in one
    // (slow) frame: the first shows the highlight and the choosing key chooses what it shows, as they would in two frames.
    private void ShowFirst(InputState input, double now, bool moved, bool choose, bool scanning)
    {
        if (!moved && !scanning && Current is null) return;
        var first = Current is { } current && Open(current) ? current : First();
        if (first is null) return;
        Take(input, now);
        Active = true;
        Focus(first);
        if (!moved || !choose) return;
        first.Choose();
        if (scanning) scanFrom = runtime.Time.UnscaledTime;
    }

    // The choosing key on the highlighted thing: it is chosen, or, covered (a panel came over it), the highlight goes
    // to what can be chosen now.
    private void ChooseCurrent(InputState input, double now, bool scanning)
    {
        var chosen = Current!;
        if (!Open(chosen))
        {
            if (chosen.CanChoose && First() is { } uncovered)
            {
                Take(input, now);
                Focus(uncovered);
            }
            return;
        }
        Take(input, now);
        chosen.Choose();
        // The next scanning step counts from the choice.
        if (scanning) scanFrom = runtime.Time.UnscaledTime;
    }

    // With the keys Enter, Space and either switch choose; with one switch the switch (or the choosing one);
    // with two only the choosing switch.
    private bool ChoosePressed(InputState input, bool scanning, bool twoSwitches)
    {
        if (input.WasKeyPressed(Settings.ChooseKey)) return true;
        if (twoSwitches) return false;
        if (input.WasKeyPressed(Settings.SwitchKey)) return true;
        return !scanning && (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space));
    }

    private void Take(InputState input, double now)
    {
        lastPress = now;
        ConsumeKeys(input);
    }

    private void ConsumeKeys(InputState input)
    {
        input.ConsumeKeyPress(Key.Left);
        input.ConsumeKeyPress(Key.Right);
        input.ConsumeKeyPress(Key.Up);
        input.ConsumeKeyPress(Key.Down);
        input.ConsumeKeyPress(Key.Enter);
        input.ConsumeKeyPress(Key.Space);
        input.ConsumeKeyPress(Settings.SwitchKey);
        input.ConsumeKeyPress(Settings.ChooseKey);
    }

    private static bool TouchBegan(InputState input)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>The things that can be chosen now, in scanning order, into the scratch list.</summary>
    private List<Selectable> Choosable() => Ordered(null);

    /// <summary>The things that can be chosen now and <paramref name="also"/> (when not null), in scanning order, into the scratch list.</summary>
    private List<Selectable> Ordered(Selectable? also)
    {
        keys.Clear();
        foreach (var s in registered)
        {
            if (s != also && !Open(s)) continue;
            var rect = ScreenRect(s);
            keys.Add(new OrderKey(s, s.Group, s.Order, rect is not null, rect?.Center ?? Vector2.Zero, rect?.Size.Y ?? 0, s.Sequence, 0));
        }
        // Rows: within a group and order, from the top, a thing whose centre is lower than the row's first by
        // more than half the smaller height starts the next row. Every thing then has one row, so the
        // order below is total and transitive whatever order the things came in.
        keys.Sort(ByPosition.Instance);
        var row = 0;
        var rowStart = 0;
        for (var i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (i > 0)
            {
                var previous = keys[i - 1];
                var start = keys[rowStart];
                if (previous.Group != k.Group || previous.Order != k.Order || previous.HasRect != k.HasRect
                    || k.Center.Y - start.Center.Y > MathF.Min(start.Height, k.Height) / 2)
                {
                    row++;
                    rowStart = i;
                }
            }
            keys[i] = k with { Row = row };
        }
        keys.Sort(ByRow.Instance);
        scratch.Clear();
        foreach (var k in keys) scratch.Add(k.Selectable);
        return scratch;
    }

    private Selectable? First()
    {
        var list = Choosable();
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The thing that can be chosen after <paramref name="from"/> in scanning order (from the start after the last).</summary>
    private Selectable? Next(Selectable? from)
    {
        var list = Ordered(from);
        if (list.Count == 0) return null;
        var at = from is null ? -1 : list.IndexOf(from);
        for (var n = 1; n <= list.Count; n++)
        {
            var candidate = list[(at + n + list.Count) % list.Count];
            if (candidate != from && Open(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Whether a thing is the first in scanning order of its group among what can be chosen now.</summary>
    private bool IsFirstOfGroup(Selectable s)
    {
        var list = Ordered(s);
        var at = list.IndexOf(s);
        return at == 0 || (at > 0 && list[at - 1].Group != s.Group);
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

    /// <summary>The thing that can be chosen now under a screen point: the smallest whose picture holds it.</summary>
    internal Selectable? OpenAt(Vector2 screen)
    {
        Selectable? best = null;
        var bestArea = float.MaxValue;
        foreach (var s in registered)
        {
            if (ScreenRect(s) is not { } rect) continue;
            var half = rect.Size / 2;
            if (MathF.Abs(screen.X - rect.Center.X) > half.X || MathF.Abs(screen.Y - rect.Center.Y) > half.Y) continue;
            var area = rect.Size.X * rect.Size.Y;
            if (area >= bestArea || !Open(s)) continue;
            best = s;
            bestArea = area;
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

    /// <summary>A selectable's place in the scanning order: group, order, whether it is on the screen, its centre and height, then its row.</summary>
    private readonly record struct OrderKey(Selectable Selectable, int Group, int Order, bool HasRect, Vector2 Center, float Height, long Sequence, int Row);

    /// <summary>Group, order, on the screen first, then from the top, from the left, and the order they came in.</summary>
    private sealed class ByPosition : IComparer<OrderKey>
    {
        public static readonly ByPosition Instance = new();

        public int Compare(OrderKey a, OrderKey b)
        {
            var c = a.Group.CompareTo(b.Group);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            if (c == 0) c = b.HasRect.CompareTo(a.HasRect);
            if (c == 0) c = a.Center.Y.CompareTo(b.Center.Y);
            if (c == 0) c = a.Center.X.CompareTo(b.Center.X);
            if (c == 0) c = a.Sequence.CompareTo(b.Sequence);
            return c;
        }
    }

    /// <summary>Scanning order: rows (which keep group and order) from the top, each from the left, and the order they came in.</summary>
    private sealed class ByRow : IComparer<OrderKey>
    {
        public static readonly ByRow Instance = new();

        public int Compare(OrderKey a, OrderKey b)
        {
            var c = a.Row.CompareTo(b.Row);
            if (c == 0) c = a.Center.X.CompareTo(b.Center.X);
            if (c == 0) c = a.Center.Y.CompareTo(b.Center.Y);
            if (c == 0) c = a.Sequence.CompareTo(b.Sequence);
            return c;
        }
    }
}
