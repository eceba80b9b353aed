namespace Engine.Rendering;

/// <summary>A picture drawn off screen: opaque RGBA bytes, top row first, <see cref="Width"/> x <see cref="Height"/> pixels.</summary>
public sealed record OffscreenPicture(byte[] Rgba, int Width, int Height);
