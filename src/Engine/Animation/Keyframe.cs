using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>One key of a track: its time and value (a vector, a sprite or a flag, by the track's property).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Sprite? Sprite = null, bool Flag = false);
