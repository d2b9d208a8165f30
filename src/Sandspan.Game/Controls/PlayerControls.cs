/*
 * Turns each frame of keyboard, gamepad and pointer state into focus moves on UiNavigation or
 * actions on a KeyboardPiece. Install creates the instance for a host and hooks OnInput into the
 * AfterInput phase. OnInput first settles who is in charge (gamepad change, pointer, panel change,
 * pause key), then hands the frame to PanelInput or PlayInput, which rely on the state those
 * earlier steps left. ResetRepeats clears the timers of both modes when a panel opens or closes,
 * so a hold is not carried from one to the other. Both modes send the back key through
 * PopupAnswers.Back.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.UI;
using Sandspan.Game.Boosters;
using Sandspan.Game.Menus;

namespace Sandspan.Game.Controls;

/// <summary>
/// Play from the keyboard or the first gamepad, read from the host's input right after the
/// snapshot. While a panel or dialogue covers the middle of the screen the keys work its focus
/// (move, press, close); otherwise they pick, move and drop pieces and use the power-ups.
/// Using the pointer hides the focus ring and puts a key-held piece back; the next key or button
/// brings both back. Escape is the back button everywhere: it closes the top panel, and opens
/// the pause menu when none is open; P opens and closes the pause menu.
/// </summary>
public sealed class PlayerControls
{
    // Left, right, up, down: the order of every per-direction table here.
    private static readonly Vec2[] Directions = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];
    /// <summary>
    /// MovePiece reads this to tell a D-pad step from a key step. DirectionHeld names the same four
    /// buttons itself, so a changed mapping has to be made in both places.
    /// </summary>
    private static readonly GamepadButton[] PadDirections = [GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.DpadUp, GamepadButton.DpadDown];

    private readonly GameHost _host;
    private readonly KeyboardPiece _piece;
    private readonly UiNavigation _navigation;
    private readonly KeyRepeat[] _moves = [new(), new(), new(), new()];
    private readonly KeyRepeat[] _focusMoves = [Slow(), Slow(), Slow(), Slow()];
    /// <summary>
    /// Two timers, indexed 0 for left and 1 for right, because up and down still move the focus
    /// while a slider has it.
    /// </summary>
    private readonly KeyRepeat[] _sliderSteps = [Accelerating(), Accelerating()];
    /// <summary>
    /// The panel state OnInput last saw; comparing it with the current one finds the frame in which
    /// a panel opens or closes.
    /// </summary>
    private bool _panelOpen;
    /// <summary>
    /// True once the gamepad picks or moves the held piece, and set afresh by each successful pick.
    /// It decides whether unplugging the gamepad puts the piece back.
    /// </summary>
    private bool _padHolds;
    /// <summary>
    /// Remembers a drop press, which lasts one frame, until the piece reports Settled. Picking
    /// another piece or having none in hand cancels it.
    /// </summary>
    private bool _dropAsked;
    /// <summary>
    /// The part of a grain the stick has travelled but not yet moved, below one on each axis
    /// between frames.
    /// </summary>
    private Vec2 _stickCarry;
    /// <summary>
    /// Slot and cell of the piece the pointer made us put back, kept for one attempt at picking it
    /// up again.
    /// </summary>
    private (int Slot, (int X, int Y) Cell)? _hiddenByPointer;

    private PlayerControls(GameHost host)
    {
        _host = host;
        _piece = new KeyboardPiece(host);
        _navigation = UiNavigation.Of(host);
        _navigation.RingShown = true;
    }

    /// <summary>The piece the keys or the gamepad hold.</summary>
    public KeyboardPiece Piece => _piece;

    public UiNavigation Navigation => _navigation;

    /// <summary>Whether a panel or dialogue (whatever UI covers the middle of the screen) has the keys rather than the board.</summary>
    public bool PanelOpen => _panelOpen;

    /// <summary>
    /// The hook is added inside the factory, together with the instance. Adding it outside would
    /// make a repeated Install run OnInput twice a frame.
    /// </summary>
    public static PlayerControls Install(GameHost host) => HostLocal<PlayerControls>.GetOrAdd(host, static h =>
    {
        var controls = new PlayerControls(h);
        h.AddFrameHook(FramePhase.AfterInput, controls.OnInput);
        return controls;
    });

    private InputState Input => _host.Input;

    private static KeyRepeat Slow() => new() { Delay = 0.35, Interval = 0.12 };

    private static KeyRepeat Accelerating() => new() { Delay = 0.3, Interval = 0.1, Acceleration = 0.8, MinInterval = 0.02 };

    private void OnInput()
    {
        var input = Input;
        if (input.gamepadChanged)
        {
            OnGamepadChanged(input);
        }
        // The pointer is handled before the keys, so when both are used in one frame the ring ends
        // up shown and the piece is put back and then picked again.
        if (PointerUsed(input))
        {
            OnPointerUsed();
        }
        var panel = MiddleCovered();
        if (panel != _panelOpen)
        {
            _panelOpen = panel;
            // A panel that opens starts at its first control.
            _navigation.Clear();
            ResetRepeats();
            if (panel)
            {
                _piece.PutBack();
            }
        }
        _piece.Update();
        // The panel value was read before this toggle, so the rest of the frame still follows the
        // old state; the change is noticed on the next frame.
        if (input.GetKeyDown(ControlKeys.Pause))
        {
            TogglePause(panel);
        }
        var used = ControlUsed(input);
        var revealed = false;
        if (used && !_navigation.RingShown)
        {
            _navigation.RingShown = true;
            revealed = true;
            RestoreHiddenPiece();
        }
        if (panel)
        {
            if (_navigation.RingShown)
            {
                _navigation.Validate();
            }
            PanelInput(input, revealed);
        }
        else if (used || _piece.Piece is not null || AnyMoveHeld(input))
        {
            // A held piece keeps this running on frames without input, since a drop may still be
            // waiting and the repeat timers have to see keys released.
            PlayInput(input);
        }
    }

    /// <summary>
    /// On a disconnect, a piece last taken or moved by the gamepad goes back to its slot, while one
    /// held by the keys alone stays in hand.
    /// </summary>
    private void OnGamepadChanged(InputState input)
    {
        if (input.gamepadConnected)
        {
            Log.Info($"Controls: gamepad \"{input.gamepadName}\" connected; it plays from now on.");
            return;
        }
        Log.Info($"Controls: gamepad \"{input.gamepadName}\" disconnected.");
        if (_padHolds && _piece.Piece is not null)
        {
            _piece.PutBack();
        }
        _padHolds = false;
        _stickCarry = Vec2.Zero;
    }

    /// <summary>
    /// A touch counts in the frame it begins, so a finger left on the screen does not by itself
    /// count again.
    /// </summary>
    private static bool PointerUsed(InputState input)
    {
        if (input.mouseMoved || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1))
        {
            return true;
        }
        foreach (var t in input.touches)
        {
            if (t.phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    private void OnPointerUsed()
    {
        _navigation.RingShown = false;
        if (_piece.Piece is not null)
        {
            // Slot and cell are read before PutBack lets the piece go. Later pointer frames with
            // nothing in hand skip this and keep the remembered value.
            _hiddenByPointer = (_piece.Slot, _piece.Cell);
            _piece.PutBack();
        }
    }

    /// <summary>
    /// Each path clears the memory, so a piece is offered once; with a panel open it is simply
    /// forgotten.
    /// </summary>
    private void RestoreHiddenPiece()
    {
        if (_hiddenByPointer is not { } hidden || _panelOpen)
        {
            _hiddenByPointer = null;
            return;
        }
        _hiddenByPointer = null;
        // The hand must be empty, the slot must still have a piece, and that piece must not be
        // SelfSelected.
        if (_piece.Piece is null && KeyboardPiece.InSlot(hidden.Slot) is { } p && p.GetComponent<Engine.Selection.TouchSelectable>() is { SelfSelected: false })
        {
            _piece.Pick(hidden.Slot, hidden.Cell);
        }
    }

    /// <summary>
    /// A key counts in the frame it goes down and must be listed in ControlKeys.All; the stick
    /// counts for as long as it is tilted past the dead zone.
    /// </summary>
    private static bool ControlUsed(InputState input)
    {
        if (input.anyGamepadButtonDown || StickTilt(input).Length() >= ControlKeys.StickDeadZone)
        {
            return true;
        }
        foreach (var k in ControlKeys.All)
        {
            if (input.GetKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    private static Vec2 StickTilt(InputState input) =>
        new(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));

    // Keys and D-pad (and, for panels, the stick pushed past half way).
    private static bool DirectionHeld(InputState input, int direction, bool stick)
    {
        // Play passes stick as false because MovePiece turns the tilt into a speed itself;
        // counting it here as well would move the piece twice.
        var s = stick ? StickTilt(input) : Vec2.Zero;
        var t = ControlKeys.StickPanelThreshold;
        return direction switch
        {
            0 => ControlKeys.AnyHeld(input, ControlKeys.Left) || ControlKeys.Held(input, GamepadButton.DpadLeft) || s.X <= -t,
            1 => ControlKeys.AnyHeld(input, ControlKeys.Right) || ControlKeys.Held(input, GamepadButton.DpadRight) || s.X >= t,
            2 => ControlKeys.AnyHeld(input, ControlKeys.Up) || ControlKeys.Held(input, GamepadButton.DpadUp) || s.Y >= t,
            _ => ControlKeys.AnyHeld(input, ControlKeys.Down) || ControlKeys.Held(input, GamepadButton.DpadDown) || s.Y <= -t,
        };
    }

    private static bool AnyMoveHeld(InputState input)
    {
        for (var d = 0; d < 4; d++)
        {
            if (DirectionHeld(input, d, stick: false))
            {
                return true;
            }
        }
        return StickTilt(input).Length() >= ControlKeys.StickDeadZone;
    }

    private void ResetRepeats()
    {
        foreach (var r in _moves)
        {
            r.Reset();
        }
        foreach (var r in _focusMoves)
        {
            r.Reset();
        }
        foreach (var r in _sliderSteps)
        {
            r.Reset();
        }
        _stickCarry = Vec2.Zero;
    }

    /// <summary>
    /// Repeats run on real time, and the stick on unscaled time, so neither follows the game's time
    /// scale.
    /// </summary>
    private double Now => _host.Time.RealtimeSinceStartup;

    /// <summary>
    /// The revealed flag holds back direction moves and slider steps; NextSlot, press and back
    /// still act in that same frame.
    /// </summary>
    private void PanelInput(InputState input, bool revealed)
    {
        var now = Now;
        // Read once before the loop, so a move that lands on a slider does not also adjust it in
        // the same frame. Vertical sliders do not match, so left and right move the focus off
        // them.
        var onSlider = _navigation.focused is Slider { direction: SliderDirection.LeftToRight or SliderDirection.RightToLeft };
        for (var d = 0; d < 4; d++)
        {
            var held = DirectionHeld(input, d, stick: true);
            if (onSlider && d < 2)
            {
                var steps = _sliderSteps[d].Steps(held, now);
                // Clearing the other timer here and below keeps a hold on the slider from turning
                // into focus moves, or the reverse, when the focus changes.
                _focusMoves[d].Reset();
                if (steps > 0 && !revealed)
                {
                    _navigation.AdjustSlider(d == 0 ? -steps : steps);
                }
                continue;
            }
            if (d < 2)
            {
                _sliderSteps[d].Reset();
            }
            var moves = _focusMoves[d].Steps(held, now);
            // The first press after the pointer only shows where the focus is.
            for (var i = 0; i < moves && !revealed; i++)
            {
                _navigation.Move(Directions[d]);
            }
        }
        if (input.GetKeyDown(ControlKeys.NextSlot))
        {
            _navigation.Step(ControlKeys.AnyHeld(input, ControlKeys.Shift) ? -1 : 1);
        }
        if (ControlKeys.AnyDown(input, ControlKeys.Press) || input.GetGamepadButtonDown(GamepadButton.A))
        {
            _navigation.Submit();
        }
        if (input.GetKeyDown(ControlKeys.Back) || input.GetGamepadButtonDown(GamepadButton.B) || input.GetGamepadButtonDown(GamepadButton.Start))
        {
            // Back decides whether the top panel may close: Resume is pressed for the pause menu,
            // while the GameOver panel stays.
            PopupAnswers.Back();
        }
    }

    private void PlayInput(InputState input)
    {
        var pad = false;
        var slot = -1;
        for (var i = 0; i < ControlKeys.SlotKeys.Length; i++)
        {
            if (input.GetKeyDown(ControlKeys.SlotKeys[i]))
            {
                // If several slot keys go down together the highest index wins, and a cycle key or
                // shoulder button overrides them all.
                slot = i;
            }
        }
        var cycle = 0;
        if (input.GetKeyDown(ControlKeys.NextSlot))
        {
            cycle = ControlKeys.AnyHeld(input, ControlKeys.Shift) ? -1 : 1;
        }
        if (input.GetGamepadButtonDown(GamepadButton.RightShoulder))
        {
            (cycle, pad) = (1, true);
        }
        if (input.GetGamepadButtonDown(GamepadButton.LeftShoulder))
        {
            (cycle, pad) = (-1, true);
        }
        if (cycle != 0)
        {
            slot = NextSlot(cycle);
        }
        // A failed pick leaves the flags alone; a successful one drops any waiting request, so it
        // cannot release the new piece.
        if (slot >= 0 && _piece.Pick(slot))
        {
            _padHolds = pad;
            _dropAsked = false;
        }

        if (input.GetKeyDown(ControlKeys.Shovel) || input.GetGamepadButtonDown(GamepadButton.X))
        {
            UsePower<ShevelPowerUp>();
        }
        if (input.GetKeyDown(ControlKeys.RandomColour) || input.GetGamepadButtonDown(GamepadButton.Y))
        {
            UsePower<RandomColorPower>();
        }
        if (input.GetKeyDown(ControlKeys.Tickets) && PopupAnswers.ActiveButton(ControlKeys.TicketsButton) is { } tickets)
        {
            _piece.PutBack();
            _navigation.Press(tickets);
        }
        var back = input.GetKeyDown(ControlKeys.Back) || input.GetGamepadButtonDown(GamepadButton.B);
        // With a piece in hand, back is used up by returning it, and a second press opens the
        // menu. Start does both at once.
        if (back && _piece.Piece is not null)
        {
            _piece.PutBack();
            back = false;
        }
        if (back || input.GetGamepadButtonDown(GamepadButton.Start))
        {
            _piece.PutBack();
            PopupAnswers.Back();
            return;
        }
        if (_piece.Piece is null)
        {
            ResetRepeats();
            _dropAsked = false;
            return;
        }
        // Moves come before the drop test, so a direction and a press in the same frame move the
        // piece first.
        MovePiece(input);
        var drop = ControlKeys.AnyDown(input, ControlKeys.Press);
        var padDrop = input.GetGamepadButtonDown(GamepadButton.A);
        if (drop || padDrop)
        {
            _dropAsked = true;
        }
        // The drop waits until the drag has put the piece where the keys moved it.
        if (_dropAsked && _piece.Settled)
        {
            _dropAsked = false;
            _piece.Drop();
        }
    }

    private void MovePiece(InputState input)
    {
        var now = Now;
        var step = ControlKeys.AnyHeld(input, ControlKeys.Shift) ? ControlKeys.ShiftStep : 1;
        var dx = 0;
        var dy = 0;
        for (var d = 0; d < 4; d++)
        {
            var n = _moves[d].Steps(DirectionHeld(input, d, stick: false), now) * step;
            // Opposite directions held together cancel out when their step counts match.
            dx += (int)Directions[d].X * n;
            dy += (int)Directions[d].Y * n;
            if (n > 0 && ControlKeys.Held(input, PadDirections[d]))
            {
                _padHolds = true;
            }
        }
        var tilt = StickTilt(input);
        if (tilt.Length() >= ControlKeys.StickDeadZone)
        {
            _padHolds = true;
            _stickCarry += new Vec2(StickSpeed(tilt.X), StickSpeed(tilt.Y)) * _host.Time.UnscaledDeltaTime;
            // Whole grains are taken and the rest carried: at 0.4 grains a frame the carry goes
            // 0.4, 0.8, 1.2, which moves one and leaves 0.2. Truncating keeps left and right
            // alike, as -1.2 gives -1 and leaves -0.2, where a floor would give -2.
            var sx = (int)MathF.Truncate(_stickCarry.X);
            var sy = (int)MathF.Truncate(_stickCarry.Y);
            _stickCarry -= new Vec2(sx, sy);
            dx += sx;
            dy += sy;
        }
        else
        {
            _stickCarry = Vec2.Zero;
        }
        _piece.Move(dx, dy);
    }

    /// <summary>
    /// The dead zone is applied per axis, so a slight sideways lean on an upward push adds nothing.
    /// The remaining travel is rescaled to 0..1 and squared for fine control: halfway gives a
    /// quarter of StickGrainsPerSecond.
    /// </summary>
    private static float StickSpeed(float axis)
    {
        var a = MathF.Abs(axis);
        if (a < ControlKeys.StickDeadZone)
        {
            return 0f;
        }
        var f = (a - ControlKeys.StickDeadZone) / (1f - ControlKeys.StickDeadZone);
        return MathF.Sign(axis) * ControlKeys.StickGrainsPerSecond * f * f;
    }

    // The next slot that has a piece, from the held one (or from before the first).
    private int NextSlot(int delta)
    {
        var n = ControlKeys.SlotKeys.Length;
        // With nothing held, the start lies just outside the row, so the first slot tried is 0
        // going forward or n - 1 going back.
        var from = _piece.Piece is not null ? _piece.Slot : (delta > 0 ? -1 : n);
        for (var i = 1; i <= n; i++)
        {
            // The remainder keeps its sign in C#, hence the second wrap: from slot 0 going back
            // with n = 3, -1 becomes 2.
            var s = ((((from + (delta * i)) % n) + n) % n);
            if (KeyboardPiece.InSlot(s) is not null)
            {
                return s;
            }
        }
        // PlayInput takes -1 as no pick.
        return -1;
    }

    private void UsePower<T>()
        where T : PowerUpButton
    {
        // Checked before the piece is touched, so a scene without this power-up leaves it in hand.
        if (_host.FindObjectOfType<T>() is not { } power || power.GetComponent<Button>() is not { } button)
        {
            return;
        }
        // The colour mix repaints the tray; a piece in the hand goes back first.
        _piece.PutBack();
        _navigation.Press(button);
    }

    // P: closes the pause menu when it is on top, opens it over play; over any other panel it does nothing.
    private void TogglePause(bool panelOpen)
    {
        if (PauseMenu.Instance is not { } pause)
        {
            return;
        }
        // The pause menu can itself be the panel that is open, so panelOpen alone would stop P
        // from closing it.
        if (pause.MenuShown || !panelOpen)
        {
            _piece.PutBack();
            pause.Toggle();
        }
    }

    private bool MiddleCovered()
    {
        // This asks what lies on screen, not PopupAnswers.Rules, so a panel can take the keys
        // without having a rule there.
        return _navigation.PanelAtMiddle() is not null;
    }
}
