using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>Keys of one property of one object, addressed by its path of child names below the player ("" for the player's own object).</summary>
public sealed class AnimationTrack
{
    /// <summary>Creates a track; keys must be in time order.</summary>
    public AnimationTrack(string path, AnimatedProperty property, IReadOnlyList<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        for (var i = 1; i < keys.Count; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException("Track keys must be in time order.", nameof(keys));
        Path = path ?? "";
        Property = property;
        Keys = keys;
    }

    /// <summary>The target's path below the player.</summary>
    public string Path { get; }

    /// <summary>The property changed.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>A position track from (time, x, y) keys.</summary>
    public static AnimationTrack Position(string path, params (float T, float X, float Y)[] keys) =>
        new(path, AnimatedProperty.Position, keys.Select(k => new Keyframe(k.T, new Vector4(k.X, k.Y, 0, 0))).ToList());

    /// <summary>A uniform 2D scale track from (time, scale) keys.</summary>
    public static AnimationTrack Scale(string path, params (float T, float S)[] keys) =>
        new(path, AnimatedProperty.Scale, keys.Select(k => new Keyframe(k.T, new Vector4(k.S, k.S, 1, 0))).ToList());

    /// <summary>A rotation track from (time, degrees) keys.</summary>
    public static AnimationTrack Rotation(string path, params (float T, float Degrees)[] keys) =>
        new(path, AnimatedProperty.Rotation, keys.Select(k => new Keyframe(k.T, new Vector4(k.Degrees, 0, 0, 0))).ToList());

    /// <summary>An alpha track from (time, alpha) keys.</summary>
    public static AnimationTrack Alpha(string path, params (float T, float A)[] keys) =>
        new(path, AnimatedProperty.Alpha, keys.Select(k => new Keyframe(k.T, new Vector4(k.A, 0, 0, 0))).ToList());

    /// <summary>A colour track from (time, colour) keys.</summary>
    public static AnimationTrack Tint(string path, params (float T, Color C)[] keys) =>
        new(path, AnimatedProperty.Color, keys.Select(k => new Keyframe(k.T, new Vector4(k.C.R, k.C.G, k.C.B, k.C.A))).ToList());

    /// <summary>A sprite track from (time, sprite) keys.</summary>
    public static AnimationTrack Sprites(string path, params (float T, Sprite? S)[] keys) =>
        new(path, AnimatedProperty.Sprite, keys.Select(k => new Keyframe(k.T, Vector4.Zero, k.S)).ToList());

    /// <summary>An active-flag track from (time, active) keys.</summary>
    public static AnimationTrack Active(string path, params (float T, bool On)[] keys) =>
        new(path, AnimatedProperty.Active, keys.Select(k => new Keyframe(k.T, Vector4.Zero, null, k.On)).ToList());

    internal Keyframe SampleStep(float time)
    {
        var k = Keys[0];
        for (var i = 1; i < Keys.Count && Keys[i].Time <= time; i++) k = Keys[i];
        return k;
    }

    internal Vector4 SampleLinear(float time)
    {
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            var span = b.Time - a.Time;
            var t = span <= 0 ? 1 : (time - a.Time) / span;
            return Vector4.Lerp(a.Value, b.Value, t);
        }
        return Keys[^1].Value;
    }
}
