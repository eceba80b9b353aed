using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using RaylibColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's draw list with raylib: sprites as textured quads (rotation, flips, tint), filled
/// rectangles, and texts in the bundled font, aligned in their rectangles. What cannot be seen is not
/// drawn: items wholly off screen, and everything under the last opaque, unrotated item that covers
/// the whole screen (then the screen is not cleared either). Sprites and rectangles are
/// blended premultiplied, texts with plain alpha. Lifecycle: made when the window opens; its textures and
/// font are disposed with it, before the window closes.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private readonly TextFont font;
    private BlendMode blend;
    private bool unblended;
    private float screenWidth;
    private float screenHeight;

    /// <summary>Creates a renderer that draws texts in <paramref name="font"/> (owned from now on).</summary>
    public DrawListRenderer(TextFont font, bool releaseSpritePixels = false, Action<string>? warn = null)
    {
        this.font = font ?? throw new ArgumentNullException(nameof(font));
        Textures = new SpriteTextures(releaseSpritePixels, warn);
    }

    /// <summary>The sprites' textures.</summary>
    public SpriteTextures Textures { get; }

    /// <summary>Clears the screen to the camera's background and draws what <paramref name="runtime"/> shows now.</summary>
    public void Draw(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var items = runtime.Rendering.BuildDrawList();
        screenWidth = runtime.Screen.Width;
        screenHeight = runtime.Screen.Height;
        var screen = new Rectangle(0, 0, screenWidth, screenHeight);
        // The last opaque picture over the whole screen hides everything before it, except through
        // the part of it that is not opaque (the cabin's doorway): that is all that is drawn of them.
        var cover = items.Count - 1;
        var hole = default(Rectangle);
        while (cover >= 0 && !CoversScreen(items[cover], out hole)) cover--;
        Textures.BeginFrame();
        var first = cover < 0 ? 0 : cover;
        var under = cover < 0 || hole.Width > 0;
        var bounds = cover >= 0 ? hole : screen;
        // Pictures drawn for the first time are decoded side by side before the first of them is needed.
        for (var i = 0; i < items.Count; i++)
            if (items[i].Sprite is { } sprite && (i >= first ? Meets(items[i], screen) : under && Meets(items[i], bounds)))
                Textures.Prepare(sprite, items[i].Size.X, items[i].Size.Y);
        blend = BlendMode.AlphaPremultiply;
        Raylib.BeginBlendMode(blend);
        if (under)
        {
            if (cover >= 0) Raylib.BeginScissorMode((int)hole.X, (int)hole.Y, (int)hole.Width, (int)hole.Height);
            Raylib.ClearBackground(ToRaylib(runtime.Rendering.Background, premultiply: false));
            for (var i = 0; i < first; i++)
                if (Meets(items[i], bounds)) DrawItem(items[i]);
            if (cover >= 0) Raylib.EndScissorMode();
        }
        for (var i = first; i < items.Count; i++)
            if (Meets(items[i], screen)) DrawItem(items[i]);
        Use(blend);
        Raylib.EndBlendMode();
        Textures.EndFrame();
    }

    private void DrawItem(in DrawItem item)
    {
        switch (item.Kind)
        {
            case DrawKind.Sprite when item.Sprite is not null:
                if (Textures.Get(item.Sprite, item.Size.X, item.Size.Y) is not { } texture) break;
                Use(BlendMode.AlphaPremultiply, opaque: item.Color.A >= 1f && Textures.IsOpaque(item.Sprite));
                var source = new Rectangle(0, 0, item.FlipX ? -texture.Width : texture.Width, item.FlipY ? -texture.Height : texture.Height);
                Raylib.DrawTexturePro(texture, source, Destination(item), item.Size / 2, item.Rotation, ToRaylib(item.Color, premultiply: true));
                break;
            case DrawKind.Rectangle:
                Use(BlendMode.AlphaPremultiply);
                Raylib.DrawRectanglePro(Destination(item), item.Size / 2, item.Rotation, ToRaylib(item.Color, premultiply: true));
                break;
            case DrawKind.Text when !string.IsNullOrEmpty(item.Text) && item.FontSize > 0:
                Use(BlendMode.Alpha);
                DrawText(item);
                break;
        }
    }

    private void DrawText(in DrawItem item)
    {
        var text = item.Text!;
        var size = font.Measure(text, item.FontSize);
        var isInput = item.Source?.GetComponent<UiTextInput>() is not null;
        var inset = isInput ? item.FontSize * 0.3f : 0f;
        var left = item.Center.X - item.Size.X / 2 + inset;
        var right = item.Center.X + item.Size.X / 2 - inset;
        var x = item.Alignment switch
        {
            TextAlignment.Left => left,
            TextAlignment.Right => right - size.X,
            _ => item.Center.X - size.X / 2,
        };
        var y = item.Center.Y - size.Y / 2;
        // An input's text longer than its box shows its end, where the typing goes, cut at the box's edges.
        var clip = isInput && size.X > right - left;
        if (clip)
        {
            x = right - size.X;
            Raylib.BeginScissorMode((int)MathF.Floor(left), (int)MathF.Floor(item.Center.Y - item.Size.Y / 2), (int)MathF.Ceiling(right - left), (int)MathF.Ceiling(item.Size.Y));
        }
        font.Draw(text, new Vector2(MathF.Round(x), MathF.Round(y)), item.FontSize, ToRaylib(item.Color, premultiply: false));
        if (clip) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Whether the item hides everything drawn before it outside <paramref name="hole"/> (in whole screen
    /// pixels, empty when it hides all): an opaque, unrotated picture over the whole screen.
    /// </summary>
    private bool CoversScreen(in DrawItem item, out Rectangle hole)
    {
        hole = default(Rectangle);
        if (item.Kind != DrawKind.Sprite || item.Sprite is null || item.Color.A < 1f || item.Rotation % 360f != 0f) return false;
        var w = MathF.Abs(item.Size.X);
        var h = MathF.Abs(item.Size.Y);
        var left = item.Center.X - w / 2;
        var top = item.Center.Y - h / 2;
        if (left > 0 || top > 0 || left + w < screenWidth || top + h < screenHeight) return false;
        if (!Textures.TryGetClearPart(item.Sprite, out var part)) return false;
        if (part.IsEmpty) return true;
        var x0 = item.FlipX ? 1 - part.Right : part.Left;
        var y0 = item.FlipY ? 1 - part.Bottom : part.Top;
        var l = MathF.Max(0, MathF.Floor(left + x0 * w));
        var t = MathF.Max(0, MathF.Floor(top + y0 * h));
        var r = MathF.Min(screenWidth, MathF.Ceiling(left + (x0 + part.Width) * w));
        var b = MathF.Min(screenHeight, MathF.Ceiling(top + (y0 + part.Height) * h));
        if (r <= l || b <= t) return true;
        hole = new Rectangle(l, t, r - l, b - t);
        return true;
    }

    /// <summary>Whether any of the item can be inside <paramref name="bounds"/>: the circle around its rectangle meets them.</summary>
    private static bool Meets(in DrawItem item, Rectangle bounds)
    {
        if (item.Kind == DrawKind.Text) return true; // a text may overflow its rectangle
        var reach = MathF.Sqrt(item.Size.X * item.Size.X + item.Size.Y * item.Size.Y) / 2;
        return item.Center.X + reach >= bounds.X && item.Center.X - reach <= bounds.X + bounds.Width
            && item.Center.Y + reach >= bounds.Y && item.Center.Y - reach <= bounds.Y + bounds.Height;
    }

    /// <summary>Switches the blending; an opaque picture is written without it (nothing under it is read).</summary>
    private void Use(BlendMode mode, bool opaque = false)
    {
        if (opaque != unblended)
        {
            Rlgl.DrawRenderBatchActive();
            if (opaque) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
            unblended = opaque;
        }
        if (mode == blend) return;
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(mode);
        blend = mode;
    }

    private static Rectangle Destination(in DrawItem item) => new(item.Center.X, item.Center.Y, item.Size.X, item.Size.Y);

    /// <summary>An engine colour as raylib bytes, optionally premultiplied by its alpha.</summary>
    internal static RaylibColor ToRaylib(EngineColor color, bool premultiply)
    {
        var a = Math.Clamp(color.A, 0f, 1f);
        var k = premultiply ? a : 1f;
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new RaylibColor(B(color.R * k), B(color.G * k), B(color.B * k), B(a));
    }

    /// <summary>Unloads the textures and the font.</summary>
    public void Dispose()
    {
        Textures.Dispose();
        font.Dispose();
    }
}
