using Engine.Core;

namespace Vorlane.Settings;

/// <summary>A part of the settings menu's object: its position among its parent's children and its name.</summary>
public readonly record struct MenuSlot(int Index, string Name)
{
    /// <summary>The child of <paramref name="parent"/> at this slot's position.</summary>
    /// <exception cref="InvalidOperationException">The parent has no child at that position.</exception>
    public GameObject In(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var transform = parent.Transform;
        if (Index >= transform.ChildCount)
            throw new InvalidOperationException($"The settings menu's object \"{parent.Name}\" needs a child at position {Index} ({Name}); it has {transform.ChildCount}.");
        return transform.GetChild(Index).GameObject;
    }
}
