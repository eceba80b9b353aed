using System.Drawing;

namespace Engine.Rendering;

/// <summary>
/// Draws a draw list into pixels instead of onto the screen, with the host's own renderer (the same fonts,
/// pictures and blending as the window), for a picture to be saved. Registered on the runtime by a host
/// that can draw; a runtime without one cannot make such pictures. Called on the thread that runs the
/// frames, as the window's renderer is: keep the list short and write the file elsewhere.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>
    /// The pixels of <paramref name="area"/> of a screen on which <paramref name="items"/> (in that screen's pixels,
    /// origin top left) are drawn over <paramref name="background"/>: a part of the window's list comes out exactly
    /// as the window shows it there.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The area is empty or starts left of or above the screen.</exception>
    /// <exception cref="InvalidOperationException">The renderer cannot draw now (what failed is said), or is called off its thread.</exception>
    OffscreenPicture Render(IReadOnlyList<DrawItem> items, Rectangle area, Color background);
}
