namespace Engine.Animation;

/// <summary>Advances every enabled animation player once a frame, after routines and before tweens.</summary>
public sealed class AnimationSystem
{
    private readonly List<AnimationPlayer> players = new();
    private readonly List<AnimationPlayer> snapshot = new();

    /// <summary>Number of enabled players.</summary>
    public int Count => players.Count;

    internal void Register(AnimationPlayer player)
    {
        if (!players.Contains(player)) players.Add(player);
    }

    internal void Unregister(AnimationPlayer player) => players.Remove(player);

    internal void Sample(float deltaTime)
    {
        if (players.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(players);
        foreach (var p in snapshot)
            if (p.IsActiveAndEnabled) p.Advance(deltaTime);
    }
}
