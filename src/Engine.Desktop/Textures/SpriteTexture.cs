using System.Drawing;
using SDL;

namespace Engine.Desktop.Textures;

/// <summary>
/// The GPU texture of one sprite at one size step, kept in the sprite's renderer data. Lifecycle: made
/// and destroyed by <see cref="SpriteTextures"/> on the main thread; a newer one replaces it when the
/// sprite is drawn larger.
/// </summary>
public sealed unsafe class SpriteTexture
{
    internal SpriteTexture(SDL_Texture* handle, int width, int height, int level, RectangleF clear)
    {
        Handle = handle;
        Width = width;
        Height = height;
        Level = level;
        Clear = clear;
    }

    /// <summary>The SDL texture; null once destroyed (or for a picture that could not be read).</summary>
    public SDL_Texture* Handle { get; internal set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>How many times the sprite's picture was halved for it.</summary>
    public int Level { get; }

    /// <summary>Whether the picture was shrunk below its size at <see cref="Level"/> to the size it was drawn at.</summary>
    public bool Shrunk { get; init; }

    /// <summary>The part (fractions of its width and height) outside which every pixel is opaque; empty when all are.</summary>
    public RectangleF Clear { get; }

    /// <summary>Whether every pixel is opaque.</summary>
    public bool IsOpaque => Clear.IsEmpty;

    /// <summary>How many times the picture it was made from had been halved when it was decoded (the rest was halved after).</summary>
    internal int DecodedLevel;

    /// <summary>The size of the picture it was made from as decoded, before the halvings after.</summary>
    internal (int Width, int Height) DecodedSize;

    /// <summary>The last frame that drew it.</summary>
    internal int LastFrame;

    /// <summary>The blending and tint last set on the texture (set again only when they change).</summary>
    internal SDL_BlendMode Blend = SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED;

    internal Engine.Rendering.Color Tint = Engine.Rendering.Color.White;
}
