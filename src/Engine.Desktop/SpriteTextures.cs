using System.Buffers;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU textures of sprites: each sprite's pixels are uploaded once, premultiplied by alpha (so
/// transparent edges blend without dark fringes), with mipmaps and trilinear filtering for smooth
/// downscaling, and kept in <see cref="Sprite.RendererData"/>. Lifecycle: lives while the window's
/// graphics context does; <see cref="Dispose"/> unloads every texture and clears the sprites' data.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    private readonly List<Sprite> uploaded = new();
    private readonly bool releasePixels;

    /// <summary>
    /// Creates the texture store; with <paramref name="releasePixelsAfterUpload"/> each sprite's decoded
    /// copy is premultiplied in place and dropped once it is on the graphics card (a player's run, where
    /// the window lives as long as the program), so the pictures are held once, not twice.
    /// </summary>
    public SpriteTextures(bool releasePixelsAfterUpload = false) => releasePixels = releasePixelsAfterUpload;

    /// <summary>How many sprites have a texture.</summary>
    public int Count => uploaded.Count;

    /// <summary>The texture of a sprite, uploading it on first use.</summary>
    public Texture2D Get(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.RendererData is UploadedTexture own && own.Owner == this) return own.Texture;
        if (!sprite.HasPixels)
            throw new InvalidOperationException($"{sprite} dropped its pixels for an earlier window and cannot be uploaded again.");
        Texture2D texture;
        if (releasePixels)
        {
            Premultiply(sprite.Pixels, sprite.Pixels);
            texture = UploadPremultiplied(sprite, sprite.Pixels);
            sprite.ReleasePixels();
        }
        else texture = Upload(sprite);
        sprite.RendererData = new UploadedTexture(this, texture);
        uploaded.Add(sprite);
        return texture;
    }

    private static Texture2D Upload(Sprite sprite)
    {
        var length = sprite.Pixels.Length;
        var premultiplied = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            Premultiply(sprite.Pixels, premultiplied);
            return UploadPremultiplied(sprite, premultiplied);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(premultiplied);
        }
    }

    private static unsafe Texture2D UploadPremultiplied(Sprite sprite, byte[] premultiplied)
    {
        Texture2D texture;
        fixed (byte* data = premultiplied)
        {
            var image = new Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidOperationException($"The graphics driver took no texture for {sprite}.");
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Copies RGBA pixels with red, green and blue multiplied by alpha.</summary>
    internal static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            into[i] = (byte)((rgba[i] * a + 127) / 255);
            into[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            into[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            into[i + 3] = (byte)a;
        }
    }

    /// <summary>Unloads every texture and clears the sprites' renderer data.</summary>
    public void Dispose()
    {
        foreach (var sprite in uploaded)
        {
            if (sprite.RendererData is UploadedTexture own && own.Owner == this)
            {
                Raylib.UnloadTexture(own.Texture);
                sprite.RendererData = null;
            }
        }
        uploaded.Clear();
    }

    private sealed record UploadedTexture(SpriteTextures Owner, Texture2D Texture);
}
