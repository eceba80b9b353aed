using Engine.Scenes;

namespace Engine.Hosting;

/// <summary>What a headless host runs: the build list, a seed, the assets folder, a pretend screen and its frames.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The build list.</summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = Array.Empty<SceneDefinition>();

    /// <summary>The seed of the random source; null for an unseeded one.</summary>
    public int? Seed { get; init; } = 1;

    /// <summary>The assets folder; found from the program's folder when null.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Pretend screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1920;

    /// <summary>Pretend screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 1080;

    /// <summary>Keep every rendered audio sample (for tests that inspect the sound).</summary>
    public bool CaptureAudio { get; init; }

    /// <summary>The length of one frame in the helpers that run many frames.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60;

    /// <summary>The clock that a real-time run paces and measures its frames by; stepped frames never read it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
