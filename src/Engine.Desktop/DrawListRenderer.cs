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
        var first = items.Count - 1;
        while (first >= 0 && !CoversScreen(items[first])) first--;
        if (first < 0)
        {
            Raylib.ClearBackground(ToRaylib(runtime.Rendering.Background, premultiply: false));
            first = 0;
        }
        Textures.BeginFrame();
        blend = BlendMode.AlphaPremultiply;
        Raylib.BeginBlendMode(blend);
        for (var i = first; i < items.Count; i++)
            if (OnScreen(items[i])) DrawItem(items[i]);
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
        var inset = item.Source?.GetComponent<UiTextInput>() is not null ? item.FontSize * 0.3f : 0f;
        var left = item.Center.X - item.Size.X / 2 + inset;
        var right = item.Center.X + item.Size.X / 2 - inset;
        var x = item.Alignment switch
        {
            TextAlignment.Left => left,
            TextAlignment.Right => right - size.X,
            _ => item.Center.X - size.X / 2,
        };
        var y = item.Center.Y - size.Y / 2;
        font.Draw(text, new Vector2(MathF.Round(x), MathF.Round(y)), item.FontSize, ToRaylib(item.Color, premultiply: false));
    }

    /// <summary>Whether the item hides everything drawn before it: opaque, unrotated, over the whole screen.</summary>
    private bool CoversScreen(in DrawItem item)
    {
        if (item.Color.A < 1f || item.Rotation % 360f != 0f) return false;
        if (item.Kind == DrawKind.Sprite) { if (item.Sprite is null || !Textures.IsOpaque(item.Sprite)) return false; }
        else if (item.Kind != DrawKind.Rectangle) return false;
        var halfW = MathF.Abs(item.Size.X) / 2;
        var halfH = MathF.Abs(item.Size.Y) / 2;
        return item.Center.X - halfW <= 0 && item.Center.X + halfW >= screenWidth && item.Center.Y - halfH <= 0 && item.Center.Y + halfH >= screenHeight;
    }

    /// <summary>Whether any of the item can be on screen: the circle around its rectangle meets the screen.</summary>
    private bool OnScreen(in DrawItem item)
    {
        if (item.Kind == DrawKind.Text) return true; // a text may overflow its rectangle
        var reach = MathF.Sqrt(item.Size.X * item.Size.X + item.Size.Y * item.Size.Y) / 2;
        return item.Center.X + reach >= 0 && item.Center.X - reach <= screenWidth
            && item.Center.Y + reach >= 0 && item.Center.Y - reach <= screenHeight;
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
