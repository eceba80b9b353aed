using Engine.Audio;

/// <summary>Helpers the voice players share for clips that may be missing from the assets or the scene data.</summary>
internal static class Voice
{
    /// <summary>The length of a clip in seconds; a missing clip lasts nothing, so the flow goes on.</summary>
    public static float LengthOf(AudioClip? clip) => clip?.Length ?? 0f;

    /// <summary>The clip at an index, or null when the array has no such entry.</summary>
    public static AudioClip? ClipAt(AudioClip[] clips, int index) => index >= 0 && index < clips.Length ? clips[index] : null;
}
