/*
 * Polls the window library on every Pump and queues into the engine's input only what differs from
 * the last values sent. A pass first picks the lowest available slot and announces a change of
 * slot, then compares buttons and axes. The two tables pair library codes with engine codes, and
 * the remembered states run parallel to them by index, so a row added to a table gets its own
 * memory.
 */
using Raylib_cs;
using Sandspan.Engine.Input;
using RaylibButton = Raylib_cs.GamepadButton;
using EngineButton = Sandspan.Engine.Input.GamepadButton;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// Feeds the first connected gamepad into the engine's input: its connection (so one plugged in or
/// pulled out while the game runs is picked up or let go), button changes and stick moves, with
/// the sticks' y turned to point up.
/// </summary>
internal sealed class RaylibGamepad
{
    /// <summary>Gamepad slots the window library offers.</summary>
    public const int Slots = 4;

    private static readonly (RaylibButton Raylib, EngineButton Engine)[] Buttons =
    [
        (RaylibButton.LeftFaceUp, EngineButton.DpadUp), (RaylibButton.LeftFaceDown, EngineButton.DpadDown),
        (RaylibButton.LeftFaceLeft, EngineButton.DpadLeft), (RaylibButton.LeftFaceRight, EngineButton.DpadRight),
        (RaylibButton.RightFaceDown, EngineButton.A), (RaylibButton.RightFaceRight, EngineButton.B),
        (RaylibButton.RightFaceLeft, EngineButton.X), (RaylibButton.RightFaceUp, EngineButton.Y),
        (RaylibButton.LeftTrigger1, EngineButton.LeftShoulder), (RaylibButton.RightTrigger1, EngineButton.RightShoulder),
        (RaylibButton.MiddleRight, EngineButton.Start), (RaylibButton.MiddleLeft, EngineButton.Select),
    ];

    private static readonly (Raylib_cs.GamepadAxis Raylib, Engine.Input.GamepadAxis Engine)[] Axes =
    [
        (Raylib_cs.GamepadAxis.LeftX, Engine.Input.GamepadAxis.LeftX), (Raylib_cs.GamepadAxis.LeftY, Engine.Input.GamepadAxis.LeftY),
        (Raylib_cs.GamepadAxis.RightX, Engine.Input.GamepadAxis.RightX), (Raylib_cs.GamepadAxis.RightY, Engine.Input.GamepadAxis.RightY),
        (Raylib_cs.GamepadAxis.LeftTrigger, Engine.Input.GamepadAxis.LeftTrigger), (Raylib_cs.GamepadAxis.RightTrigger, Engine.Input.GamepadAxis.RightTrigger),
    ];

    private readonly bool[] _down = new bool[Buttons.Length];
    private readonly float[] _axes = new float[Axes.Length];
    /// <summary>
    /// Slot in use, or -1 for none; starting at -1 means a first Pump without a pad announces
    /// nothing.
    /// </summary>
    private int _pad = -1;

    public void Pump(InputState input)
    {
        var first = -1;
        for (var i = 0; i < Slots && first < 0; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                first = i;
            }
        }
        // The lowest slot wins: with pads in 0 and 1, losing 0 makes this 1 and announces the
        // second pad by name. Null announces that none is left.
        if (first != _pad)
        {
            _pad = first;
            // Memory of the old pad must not carry over. From the cleared state, a button already
            // held on the new pad is queued as a press in this same call.
            Array.Clear(_down);
            Array.Clear(_axes);
            input.QueueGamepadConnection(first < 0 ? null : NameOf(first));
        }
        if (_pad < 0)
        {
            return;
        }
        for (var b = 0; b < Buttons.Length; b++)
        {
            var down = Raylib.IsGamepadButtonDown(_pad, Buttons[b].Raylib);
            if (down != _down[b])
            {
                _down[b] = down;
                input.QueueGamepadButton(Buttons[b].Engine, down);
            }
        }
        for (var a = 0; a < Axes.Length; a++)
        {
            var v = Raylib.GetGamepadAxisMovement(_pad, Axes[a].Raylib);
            v = Axes[a].Engine switch
            {
                Engine.Input.GamepadAxis.LeftY or Engine.Input.GamepadAxis.RightY => -v,
                // Triggers rest at -1 in the window library; the engine counts them from 0.
                Engine.Input.GamepadAxis.LeftTrigger or Engine.Input.GamepadAxis.RightTrigger => (v + 1f) / 2f,
                _ => v,
            };
            // Compares with the last value sent, not the last one read, so slow movement still
            // adds up: after 0.50 is sent, 0.505 is held back and 0.515 goes out.
            if (MathF.Abs(v - _axes[a]) > 0.01f)
            {
                _axes[a] = v;
                input.QueueGamepadAxis(Axes[a].Engine, v);
            }
        }
    }

    /// <summary>
    /// A pad without a usable name is numbered from one, so slot 0 becomes "gamepad 1".
    /// </summary>
    private static string NameOf(int pad)
    {
        var name = Raylib.GetGamepadName_(pad);
        return string.IsNullOrWhiteSpace(name) ? $"gamepad {pad + 1}" : name;
    }
}
