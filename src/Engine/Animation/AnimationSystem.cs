namespace Engine.Animation;

/// <summary>
/// Advances every enabled animation player once a frame, after routines and before tweens, in the order
/// they were enabled. Enabling and disabling a player costs the same however many players there are.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<AnimationPlayer?> players = new();
    private int live;
    private bool sampling;

    /// <summary>Number of enabled players.</summary>
    public int Count => live;

    internal void Register(AnimationPlayer player)
    {
        if (player.SystemSlot >= 0) return;
        if (!sampling && players.Count > 2 * live + 16) Compact();
        player.SystemSlot = players.Count;
        players.Add(player);
        live++;
    }

    internal void Unregister(AnimationPlayer player)
    {
        var slot = player.SystemSlot;
        if (slot < 0) return;
        players[slot] = null;
        player.SystemSlot = -1;
        live--;
    }

    internal void Sample(float deltaTime)
    {
        if (players.Count == 0 || sampling) return;
        sampling = true;
        try
        {
            // Players enabled during this pass (by an event) come after the count taken here and wait for the next frame.
            var count = players.Count;
            for (var i = 0; i < count; i++)
            {
                var p = players[i];
                if (p is not null && p.IsActiveAndEnabled) p.Advance(deltaTime);
            }
        }
        finally { sampling = false; }
        Compact();
    }

    private void Compact()
    {
        if (live == players.Count) return;
        var write = 0;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p is null) continue;
            p.SystemSlot = write;
            players[write++] = p;
        }
        players.RemoveRange(write, players.Count - write);
    }
}
