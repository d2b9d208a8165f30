namespace Sandspan.Game.Autoplay;

/// <summary>The input the bot plays through.</summary>
public enum AutoplayInput
{
    /// <summary>Presses, drags and releases of the mouse.</summary>
    Pointer = 0,

    /// <summary>The keyboard controls: slot keys, arrows, Space, and the panels' focus.</summary>
    Keys = 1,
}
