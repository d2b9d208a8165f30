using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Game.Controls;
using Sandspan.Game.Menus;
using Sandspan.Game.Tests.Blocks;

namespace Sandspan.Game.Tests.Controls;

/// <summary>Scripted keys and gamepad buttons for the game scene: each tap is a press frame and a release frame.</summary>
internal static class ControlScript
{
    public static PlayerControls Controls(PlayScene game) => HostLocal<PlayerControls>.Get(game.Host)!;

    public static void Tap(PlayScene game, params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            game.Headless.TapKey(k);
        }
    }

    /// <summary>P, then RESTART and its confirmation: the game in progress ends and is recorded.</summary>
    public static void RestartFromPauseMenu(HeadlessHost headless)
    {
        headless.TapKey(KeyCode.P);
        headless.Step(3);
        headless.Click(PauseMenu.RestartButtonName);
        headless.Step(3);
        headless.Click(PauseMenu.ConfirmRestartButtonName);
        headless.Step(3);
    }

    public static void Tap(PlayScene game, GamepadButton button)
    {
        game.Host.Input.QueueGamepadButton(button, true);
        game.Headless.Step();
        game.Host.Input.QueueGamepadButton(button, false);
        game.Headless.Step();
    }

    /// <summary>Plugs a gamepad in.</summary>
    public static void ConnectPad(PlayScene game, string name = "Test Pad")
    {
        game.Host.Input.QueueGamepadConnection(name);
        game.Headless.Step();
    }
}
