namespace Vorlane.Parents;

/// <summary>
/// One row of the parents' corner's settings: a label and a few choices shown as buttons side by side, the
/// one in force lit. <see cref="Read"/> tells which choice is in force (-1 for none), <see cref="Write"/> puts a
/// tapped one in force. A row for one child (<see cref="PerChild"/>) shows the chosen child's name and is left
/// out while no child is chosen; <see cref="Available"/> leaves a row out where it cannot work (such as
/// fullscreen in a run without a window).
/// </summary>
/// <param name="Label">The row's label.</param>
/// <param name="Choices">The choices' labels, two to six.</param>
/// <param name="Read">Which choice is in force.</param>
/// <param name="Write">Puts a choice in force.</param>
public sealed record CornerSetting(string Label, IReadOnlyList<string> Choices, Func<CornerContext, int> Read, Action<CornerContext, int> Write)
{
    /// <summary>Whether the row is about the chosen child.</summary>
    public bool PerChild { get; init; }

    /// <summary>The row's label where it depends on the run (such as a child's portal account); null for <see cref="Label"/>.</summary>
    public Func<CornerContext, string>? LabelOf { get; init; }

    /// <summary>Whether the row can work in this run; null for always.</summary>
    public Func<CornerContext, bool>? Available { get; init; }

    /// <summary>
    /// For a row that sets a key: its last choice waits for the next key pressed (Esc cancels) and gives it here,
    /// answering the message to show; null for a plain row.
    /// </summary>
    public Func<CornerContext, Engine.Input.Key, string>? KeyCaptured { get; init; }
}
