using Engine.Core;
using Engine.Rendering;

namespace CountingGame.Tests.Rules;

/// <summary>
/// A test component that animation events call: records when each mark came and what the object's sprite
/// renderer showed at that moment.
/// </summary>
internal sealed class Recorder : Component
{
    public List<(double Time, string Mark, string? Sprite)> Marks { get; } = new();

    public void Mark(object? what) =>
        Marks.Add((Time.Time, what?.ToString() ?? "", GetComponent<SpriteRenderer>()?.Sprite?.Name));
}
