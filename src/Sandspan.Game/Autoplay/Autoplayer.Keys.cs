using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.UI;
using Sandspan.Game.Blocks;
using Sandspan.Game.Controls;

namespace Sandspan.Game.Autoplay;

// Playing through the keys: the same decisions, carried out with key presses a keyboard player
// would make, so a long run goes through the keyboard controls and the panels' focus.
public sealed partial class Autoplayer
{
    /// <summary>Arrow presses towards a button after which the bot steps with Tab instead.</summary>
    public const int ArrowTriesBeforeTab = 6;

    private readonly Queue<(KeyCode Key, bool Down)[]> _keyFrames = new();
    private Block? _keyPiece;
    private Vec2 _keyTarget;
    private Selectable? _focusGoal;
    private int _focusTries;

    private void AfterFrameByKeys()
    {
        if (_keyFrames.Count > 0)
        {
            foreach (var (key, down) in _keyFrames.Dequeue())
            {
                Input.QueueKey(key, down);
            }
            return;
        }
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (_keyPiece is { } piece)
        {
            MoveAndDrop(piece);
            return;
        }
        if (AnswerAd() || AnswerConsent() || AnswerPanel())
        {
            return;
        }
        _adFrames = 0;
        TryDrop();
    }

    private void Tap(KeyCode key, bool shift = false)
    {
        _keyFrames.Enqueue(shift ? [(KeyCode.LeftShift, true), (key, true)] : [(key, true)]);
        _keyFrames.Enqueue(shift ? [(key, false), (KeyCode.LeftShift, false)] : [(key, false)]);
    }

    /// <summary>Picks the piece up with its slot's key; the moves are planned once it hangs over the board.</summary>
    private void StartKeyDrop(Block piece, Vec2 heldCentre)
    {
        for (var slot = 0; slot < ControlKeys.SlotKeys.Length; slot++)
        {
            if (ReferenceEquals(KeyboardPiece.InSlot(slot), piece))
            {
                Tap(ControlKeys.SlotKeys[slot]);
                _keyPiece = piece;
                _keyTarget = heldCentre;
                // The lift takes effect a frame after the press.
                _wait = 2;
                return;
            }
        }
    }

    /// <summary>Arrows (with Shift for the long way) from where the piece hangs to the chosen cell, then Space.</summary>
    private void MoveAndDrop(Block piece)
    {
        _keyPiece = null;
        if (piece.IsDestroyed || piece.Dropped || piece.GetComponent<Engine.Selection.TouchSelectable>() is not { SelfSelected: true })
        {
            return;
        }
        var at = piece.transform.position;
        var dx = Cell(_keyTarget.X) - Cell(at.X);
        var dy = Cell(_keyTarget.Y) - Cell(at.Y);
        Steps(dx, KeyCode.RightArrow, KeyCode.LeftArrow);
        Steps(dy, KeyCode.UpArrow, KeyCode.DownArrow);
        Tap(KeyCode.Space);
        Releases++;
        _wait = FramesAfterDrop;

        static int Cell(float world) => (int)MathF.Floor(world * Block.PixelsPerWorldUnit);
    }

    private void Steps(int grains, KeyCode forward, KeyCode back)
    {
        var key = grains >= 0 ? forward : back;
        var n = Math.Abs(grains);
        for (var i = 0; i < n / ControlKeys.ShiftStep; i++)
        {
            Tap(key, shift: true);
        }
        for (var i = 0; i < n % ControlKeys.ShiftStep; i++)
        {
            Tap(key);
        }
    }

    /// <summary>Moves the focus to a control with the arrows (Tab when they get nowhere) and presses it with Enter.</summary>
    private void FocusAndPress(Selectable target)
    {
        if (MoveFocusTo(target))
        {
            Tap(KeyCode.Return);
            _wait = FramesAfterButton;
            _focusGoal = null;
        }
    }

    /// <summary>One key towards the target; true once the focus is on it.</summary>
    private bool MoveFocusTo(Selectable target)
    {
        var nav = UiNavigation.Of(_host);
        var focused = nav.Validate();
        if (ReferenceEquals(focused, target))
        {
            return true;
        }
        if (!ReferenceEquals(_focusGoal, target))
        {
            _focusGoal = target;
            _focusTries = 0;
        }
        _focusTries++;
        if (focused is null || _focusTries > ArrowTriesBeforeTab)
        {
            Tap(KeyCode.Tab);
            if (_focusTries == ArrowTriesBeforeTab * 4)
            {
                Log.Info($"Autoplay: the keys' focus does not reach \"{target.gameObject.name}\"; it stays on \"{focused?.gameObject.name ?? "nothing"}\".");
            }
            return false;
        }
        var v = nav.ScreenCentre(target) - nav.ScreenCentre(focused);
        Tap(MathF.Abs(v.Y) >= MathF.Abs(v.X) ? (v.Y > 0 ? KeyCode.UpArrow : KeyCode.DownArrow) : (v.X > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow));
        return false;
    }

    /// <summary>Focuses the slider and taps left or right until it shows the value.</summary>
    private void SlideByKeys(Slider slider, int value)
    {
        if (!MoveFocusTo(slider))
        {
            return;
        }
        var v = (int)MathF.Round(slider.value);
        if (v != value)
        {
            Tap(v < value ? KeyCode.RightArrow : KeyCode.LeftArrow);
        }
    }
}
