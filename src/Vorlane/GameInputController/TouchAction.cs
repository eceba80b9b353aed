namespace GameInputController;

/// <summary>The state of the on-screen action button in one frame.</summary>
public enum TouchAction
{
    /// <summary>The button is held.</summary>
    Press = 0,
    /// <summary>The button is not held.</summary>
    Release = 1,
}
