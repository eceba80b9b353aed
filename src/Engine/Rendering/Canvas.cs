using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A drawing surface for interface elements (its descendants). World canvases lay elements out in
/// world units; overlay canvases in pixels of a 1920x1080 reference screen, scaled to the window.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The reference screen of overlay canvases.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>World or screen overlay.</summary>
    public CanvasMode Mode { get; set; } = CanvasMode.World;

    /// <summary>Higher orders are drawn on top (and hit first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per reference pixel of an overlay canvas (width and height matched half and half).</summary>
    public float ScaleFactor => ScaleFactorFor(Runtime.Screen);

    internal static float ScaleFactorFor(ScreenInfo s) => MathF.Sqrt(s.Width / ReferenceResolution.X * (s.Height / ReferenceResolution.Y));
}
