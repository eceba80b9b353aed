using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Randomness;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>What a host gives a new runtime.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The build list.</summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = Array.Empty<SceneDefinition>();

    /// <summary>The log; a fresh one when null.</summary>
    public Log? Log { get; init; }

    /// <summary>The random source; an unseeded one when null.</summary>
    public RandomSource? Random { get; init; }

    /// <summary>The asset store; one over <see cref="AssetsRoot"/> when null.</summary>
    public AssetStore? Assets { get; init; }

    /// <summary>The assets folder; found from the program's folder when null.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>The audio mixer; a fresh one when null.</summary>
    public AudioMixer? Mixer { get; init; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1920;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 1080;
}
