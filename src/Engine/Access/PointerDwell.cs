using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Access;

/// <summary>
/// Choosing by pointing: with <see cref="AccessSettings.PointerDwellSeconds"/> set, the pointer resting on a
/// thing that can be chosen for that long chooses it, as a tap would, while a ring of dots fills round it.
/// Moving more than <see cref="Tolerance"/> starts the wait again; a thing just chosen (or tapped) is not
/// chosen again until the pointer has left it.
/// Lifecycle: made by the selection service; stepped by it once a frame; its ring is made the first time it
/// shows, on an object that survives scene loads, and ends with the runtime.
/// </summary>
internal sealed class PointerDwell(EngineRuntime runtime, SelectionService service)
{
    /// <summary>How far the pointer may wander while it rests, in reference pixels (of 1080 lines).</summary>
    public const float Tolerance = 30f;

    /// <summary>The dots of the ring.</summary>
    public const int Dots = 16;

    /// <summary>Reference pixels of a dot.</summary>
    public const float DotSize = 18f;

    private readonly Transform[] dots = new Transform[Dots];
    private readonly UiImage[] images = new UiImage[Dots];
    private GameObject? ring;
    private Selectable? target;
    private Selectable? spent;
    private Vector2 restPoint;
    private double restFrom;

    /// <summary>The thing the pointer rests on now, or none.</summary>
    public Selectable? Target => target;

    /// <summary>How far the wait on <see cref="Target"/> has come, 0 to 1.</summary>
    public float Progress { get; private set; }

    public void Step()
    {
        var seconds = service.Settings.PointerDwellSeconds;
        var input = runtime.Input;
        if (seconds <= 0 || runtime.Pointer.FocusedInput is not null)
        {
            Reset(null);
            return;
        }
        var now = runtime.Time.UnscaledTime;
        var at = input.PointerPosition;
        var under = input.PointerHeld ? null : service.OpenAt(at);
        if (input.PointerPressedThisFrame || input.PointerReleasedThisFrame)
        {
            // A tap chose already: the thing under it waits for the pointer to leave.
            Reset(under);
            spent = under;
            return;
        }
        if (under != target)
        {
            if (spent is not null && under != spent) spent = null;
            Reset(under);
        }
        if (target is null || target == spent)
        {
            Draw();
            return;
        }
        var f = Canvas.ScaleFactorFor(runtime.Screen);
        if (Vector2.Distance(at, restPoint) > Tolerance * f)
        {
            restPoint = at;
            restFrom = now;
        }
        Progress = (float)Math.Clamp((now - restFrom) / seconds, 0, 1);
        if (now - restFrom >= seconds - 1e-6)
        {
            var chosen = target;
            spent = chosen;
            Progress = 0;
            chosen.Choose();
        }
        Draw();
    }

    private void Reset(Selectable? now)
    {
        target = now;
        restPoint = runtime.Input.PointerPosition;
        restFrom = runtime.Time.UnscaledTime;
        Progress = 0;
        Draw();
    }

    private void Draw()
    {
        var rect = target is not null && target != spent && Progress > 0 ? service.ScreenRect(target) : null;
        if (rect is not { } box)
        {
            if (ring is { IsDestroyed: false, ActiveSelf: true }) ring.SetActive(false);
            return;
        }
        if (ring is null || ring.IsDestroyed) MakeRing();
        var screen = runtime.Screen;
        var f = Canvas.ScaleFactorFor(screen);
        var centre = new Vector2(box.Center.X - screen.Width / 2f, screen.Height / 2f - box.Center.Y) / f;
        var radius = MathF.Max(box.Size.X, box.Size.Y) / f / 2 + SelectionHighlight.Gap + DotSize;
        var lit = (int)MathF.Ceiling(Progress * Dots);
        for (var i = 0; i < Dots; i++)
        {
            // From the top, clockwise.
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / Dots;
            dots[i].LocalPosition = new Vector3(centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), 0);
            var show = i < lit;
            if (dots[i].GameObject.ActiveSelf != show) dots[i].GameObject.SetActive(show);
        }
        if (!ring!.ActiveSelf) ring.SetActive(true);
    }

    private void MakeRing()
    {
        ring = runtime.CreateObject("Pointer Dwell Ring");
        var canvas = ring.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenOverlay;
        canvas.SortingOrder = SelectionHighlight.SortingOrder + 1;
        runtime.DontDestroyOnLoad(ring);
        for (var i = 0; i < Dots; i++)
        {
            var dot = runtime.CreateObject("Dot");
            dot.Transform.SetParent(ring.Transform, false);
            var edge = dot.AddComponent<UiImage>();
            edge.Color = SelectionHighlight.Dark;
            edge.Size = new Vector2(DotSize + 2 * SelectionHighlight.Edge);
            edge.RaycastTarget = false;
            var core = runtime.CreateObject("Core");
            core.Transform.SetParent(dot.Transform, false);
            images[i] = core.AddComponent<UiImage>();
            images[i].Color = SelectionHighlight.Bright;
            images[i].Size = new Vector2(DotSize);
            images[i].RaycastTarget = false;
            dots[i] = dot.Transform;
        }
    }
}
