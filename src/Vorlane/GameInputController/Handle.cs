namespace GameInputController;

/// <summary>How the joystick's angle is split into directions, or whether there is a joystick at all.</summary>
public enum Handle
{
    /// <summary>No joystick: its area is switched off.</summary>
    Disabled = 0,
    /// <summary>Left and right only, split at straight up and straight down.</summary>
    Horizontal = 1,
    /// <summary>Up and down only, split at straight left and straight right.</summary>
    Vertical = 2,
    /// <summary>Four sectors of 90 degrees centred on the axes.</summary>
    Cross = 3,
    /// <summary>Eight sectors of 45 degrees centred on the axes and the diagonals.</summary>
    Rosette = 4,
}
