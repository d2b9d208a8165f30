/*
 * Plays pieces with a simulated gamepad in a headless game scene: picking, moving, dropping, and
 * losing the pad in mid drag. Input is queued on the host and takes effect when a frame is
 * stepped, so each change of a button, axis or connection is followed by a step before its result
 * is read. The gamepad drives the same KeyboardPiece that the keys use, and the tests read the
 * held piece and its cell from there.
 */
using Sandspan.Engine.Input;
using Sandspan.Game.Controls;
using Sandspan.Game.Hud;
using Sandspan.Game.Tests.Blocks;

namespace Sandspan.Game.Tests.Controls;

public sealed class GamepadPlayTests
{
    /// <summary>
    /// Returns the object that tracks the held piece, not the piece itself; its Piece is null while
    /// nothing is held.
    /// </summary>
    private static KeyboardPiece Held(PlayScene game) => ControlScript.Controls(game).Piece;

    private static void Tap(PlayScene game, GamepadButton button) => ControlScript.Tap(game, button);

    [Fact]
    public void A_gamepad_picks_with_the_shoulders_moves_with_the_pad_and_the_stick_and_drops_with_a()
    {
        using var game = new PlayScene();
        ControlScript.ConnectPad(game);
        var input = game.Host.Input;
        Assert.Equal((true, "Test Pad"), (input.gamepadConnected, input.gamepadName));

        Tap(game, GamepadButton.RightShoulder);
        Assert.Same(KeyboardPiece.InSlot(0), Held(game).Piece);
        Tap(game, GamepadButton.RightShoulder);
        Assert.Same(KeyboardPiece.InSlot(1), Held(game).Piece);
        // From slot 1 the first tap goes to slot 0 and the second wraps round to slot 2, the last
        // of three.
        Tap(game, GamepadButton.LeftShoulder);
        Tap(game, GamepadButton.LeftShoulder);
        // Round from the first slot to the last.
        Assert.Same(KeyboardPiece.InSlot(2), Held(game).Piece);
        var x = Held(game).Cell.X;
        Tap(game, GamepadButton.DpadLeft);
        Assert.Equal(x - 1, Held(game).Cell.X);

        // Inside the dead zone the stick does nothing; a small tilt creeps, a full tilt runs.
        input.QueueGamepadAxis(GamepadAxis.LeftX, ControlKeys.StickDeadZone * 0.9f);
        game.Headless.StepSeconds(0.5);
        Assert.Equal(x - 1, Held(game).Cell.X);
        input.QueueGamepadAxis(GamepadAxis.LeftX, -0.45f);
        game.Headless.StepSeconds(0.5);
        // The tilt is to the left, so the cell falls and the subtraction is turned round to give a
        // positive distance.
        var slow = x - 1 - Held(game).Cell.X;
        input.QueueGamepadAxis(GamepadAxis.LeftX, 0f);
        // A frame with the stick centred ends the slow move, so the full tilt is measured from its
        // own start over the same half second.
        game.Headless.Step();
        var before = Held(game).Cell.X;
        input.QueueGamepadAxis(GamepadAxis.LeftX, 1f);
        game.Headless.StepSeconds(0.5);
        var fast = Held(game).Cell.X - before;
        input.QueueGamepadAxis(GamepadAxis.LeftX, 0f);
        game.Headless.Step();
        Assert.InRange(slow, 1, 4);
        // Speed must grow with tilt: after a slow move of 2 grains the full tilt has to cover at
        // least 7.
        Assert.True(fast > 3 * slow, $"full tilt moved {fast} grains, a small tilt {slow}");

        var piece = Held(game).Piece!;
        var score = InGameMenu.GetScore();
        Tap(game, GamepadButton.A);
        Assert.True(piece.Dropped);
        // Read straight after the drop, before the sand settles, so the gain is just one point for
        // each grain of the piece.
        Assert.Equal(score + piece.totalPixels, InGameMenu.GetScore());
    }

    [Fact]
    public void A_gamepad_disconnected_in_mid_drag_lets_go_and_the_piece_goes_back_to_its_slot()
    {
        using var game = new PlayScene();
        ControlScript.ConnectPad(game);
        var input = game.Host.Input;
        Tap(game, GamepadButton.RightShoulder);
        var piece = Held(game).Piece!;
        // The press is queued without a release, so the button is still down when the pad goes.
        input.QueueGamepadButton(GamepadButton.DpadRight, true);
        game.Headless.StepSeconds(0.5);
        Assert.True(input.GetGamepadButton(GamepadButton.DpadRight));

        // A null name means that no gamepad is connected.
        input.QueueGamepadConnection(null);
        game.Headless.Step();
        Assert.False(input.gamepadConnected);
        // No release was ever queued, so losing the pad must clear its held buttons itself, or the
        // piece would go on moving.
        Assert.False(input.GetGamepadButton(GamepadButton.DpadRight));
        Assert.Null(Held(game).Piece);
        // The pad that went plays no more.
        Tap(game, GamepadButton.RightShoulder);
        Assert.Null(Held(game).Piece);
        // Gives the released piece time to glide back, since it does not jump to its slot.
        game.Headless.StepSeconds(1.0);
        Assert.False(piece.Dropped);
        Assert.Equal(piece.SlotPosition, piece.transform.position);
        Assert.Equal(0, InGameMenu.GetScore());

        // Plugged in again, it plays again without a restart.
        input.QueueGamepadConnection("Test Pad");
        game.Headless.Step();
        Tap(game, GamepadButton.RightShoulder);
        // With nothing held, the right shoulder starts from the first slot again and lifts the
        // piece that was let go.
        Assert.Same(piece, Held(game).Piece);
    }
}
