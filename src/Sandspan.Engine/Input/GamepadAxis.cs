namespace Sandspan.Engine.Input;

/// <summary>Axes of a standard gamepad: sticks from -1 to 1 (y up), triggers from 0 to 1.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}
