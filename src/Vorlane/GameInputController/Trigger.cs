namespace GameInputController;

/// <summary>Whether the on-screen action button exists.</summary>
public enum Trigger
{
    /// <summary>No action button: its area is switched off.</summary>
    Disabled = 0,
    /// <summary>The action button is shown and takes presses.</summary>
    Enabled = 1,
}
