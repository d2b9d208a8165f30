namespace Sandspan.Engine.Input;

/// <summary>Buttons of a standard gamepad, named by their place (the face buttons as on the common layout).</summary>
public enum GamepadButton
{
    DpadUp = 0,
    DpadDown = 1,
    DpadLeft = 2,
    DpadRight = 3,

    /// <summary>The lower face button.</summary>
    A = 4,

    /// <summary>The right face button.</summary>
    B = 5,

    /// <summary>The left face button.</summary>
    X = 6,

    /// <summary>The upper face button.</summary>
    Y = 7,
    LeftShoulder = 8,
    RightShoulder = 9,
    Start = 10,
    Select = 11,
}
