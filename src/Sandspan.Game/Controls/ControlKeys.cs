using Sandspan.Engine.Input;

namespace Sandspan.Game.Controls;

/// <summary>
/// Which keys and gamepad buttons do what, in one place: the controls read them, and the how-to
/// card, the settings panel's "Controls" line and the README say the same.
/// </summary>
public static class ControlKeys
{
    /// <summary>Grains a piece moves per step with Shift held.</summary>
    public const int ShiftStep = 5;

    /// <summary>Stick tilt below which the stick counts as centred.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>Stick tilt from which it works the panels like the D-pad.</summary>
    public const float StickPanelThreshold = 0.5f;

    /// <summary>Grains per second at full tilt; the speed grows with the square of the tilt past the dead zone.</summary>
    public const float StickGrainsPerSecond = 40f;

    public static readonly KeyCode[] SlotKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3];
    public static readonly KeyCode[] Left = [KeyCode.LeftArrow, KeyCode.A];
    public static readonly KeyCode[] Right = [KeyCode.RightArrow, KeyCode.D];
    public static readonly KeyCode[] Up = [KeyCode.UpArrow, KeyCode.W];
    public static readonly KeyCode[] Down = [KeyCode.DownArrow, KeyCode.S];
    public static readonly KeyCode[] Press = [KeyCode.Space, KeyCode.Return];
    public static readonly KeyCode[] Shift = [KeyCode.LeftShift, KeyCode.RightShift];
    public const KeyCode Back = KeyCode.Escape;
    public const KeyCode NextSlot = KeyCode.Tab;
    public const KeyCode Shovel = KeyCode.Q;
    public const KeyCode RandomColour = KeyCode.E;

    /// <summary>Opens and closes the pause menu (Escape opens it too when nothing else is open).</summary>
    public const KeyCode Pause = KeyCode.P;

    /// <summary>The tickets badge's "+" (a rewarded ad for tickets).</summary>
    public const KeyCode Tickets = KeyCode.T;

    /// <summary>Name of the button <see cref="Tickets"/> presses.</summary>
    public const string TicketsButton = "GetTicketsButton";

    /// <summary>Keys the controls answer to; any other key (F3, F11) leaves the pointer's state alone.</summary>
    public static readonly KeyCode[] All =
        [.. SlotKeys, .. Left, .. Right, .. Up, .. Down, .. Press, Back, NextSlot, Shovel, RandomColour, Tickets, Pause];

    /// <summary>The keyboard, as the how-to card and the settings panel say it.</summary>
    public const string KeyboardLine = "Keys: 1 2 3 or Tab pick, arrows or WASD move (Shift: 5 grains), Space or Enter drop, Esc back or pause, P pause, Q shovel, E colour mix, T tickets";

    /// <summary>The gamepad, as the how-to card and the settings panel say it.</summary>
    public const string GamepadLine = "Gamepad: shoulders pick, D-pad or stick move, A drop, B back, X shovel, Y colour mix, Start pause";

    /// <summary>Both lines, for the settings panel.</summary>
    public const string Summary = KeyboardLine + "\n" + GamepadLine;

    /// <summary>Held now, or pressed this frame: a tap shorter than a frame still counts as held for one step.</summary>
    public static bool AnyHeld(InputState input, KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            if (input.GetKey(k) || input.GetKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    public static bool Held(InputState input, GamepadButton button) => input.GetGamepadButton(button) || input.GetGamepadButtonDown(button);

    public static bool AnyDown(InputState input, KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            if (input.GetKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }
}
