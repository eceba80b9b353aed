namespace Engine.Animation;

/// <summary>An animation as data: tracks of keys, events at times, a length and whether it loops.</summary>
public sealed class AnimationClip
{
    /// <summary>Creates a clip.</summary>
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent>? events = null)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip cannot be shorter than zero.");
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks ?? Array.Empty<AnimationTrack>();
        Events = (events ?? Array.Empty<AnimationEvent>()).OrderBy(e => e.Time).ToList();
        foreach (var e in Events)
            if (e.Time < 0 || e.Time > length) throw new ArgumentException($"The event '{e.MethodName}' lies outside the clip '{name}'.", nameof(events));
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>The length in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }
}
