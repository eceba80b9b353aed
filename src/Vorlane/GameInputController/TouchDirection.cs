namespace GameInputController;

/// <summary>A direction of the on-screen joystick in one frame.</summary>
public enum TouchDirection
{
    /// <summary>No direction.</summary>
    None = 0,
    Left = 1,
    Right = 2,
    /// <summary>Upwards.</summary>
    Up = 3,
    /// <summary>Downwards.</summary>
    Down = 4,
}
