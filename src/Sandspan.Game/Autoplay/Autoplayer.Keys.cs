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

    /// <summary>Grains the bot lifts a piece whose outline turned red on the way, before it lets go anyway.</summary>
    public const int MaxLifts = 40;

    private readonly Queue<(KeyCode Key, bool Down)[]> _keyFrames = new();
    private Block? _keyPiece;
    private Vec2 _keyTarget;
    private Selectable? _focusGoal;
    private int _focusTries;
    private Block? _aimedPiece;
    private int _lifts;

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
            MoveToTarget(piece);
            return;
        }
        if (_aimedPiece is { } aimed)
        {
            DropWhenClear(aimed);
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

    /// <summary>Arrows (with Shift for the long way) from where the piece hangs to the chosen cell: across first, then down.</summary>
    private void MoveToTarget(Block piece)
    {
        _keyPiece = null;
        if (!StillHeld(piece))
        {
            return;
        }
        var at = piece.transform.position;
        Steps(Cell(_keyTarget.X) - Cell(at.X), KeyCode.RightArrow, KeyCode.LeftArrow);
        Steps(Cell(_keyTarget.Y) - Cell(at.Y), KeyCode.UpArrow, KeyCode.DownArrow);
        _aimedPiece = piece;
        _lifts = 0;
        _wait = 1;

        static int Cell(float world) => (int)MathF.Floor(world * Block.PixelsPerWorldUnit);
    }

    /// <summary>
    /// The sand may have moved while the keys took the piece down: as a player watching the
    /// outline does, lift it a grain at a time while the outline says the drop would be refused.
    /// </summary>
    private void DropWhenClear(Block piece)
    {
        if (!StillHeld(piece))
        {
            _aimedPiece = null;
            return;
        }
        var verdict = LandingOutline.Instance is { } outline && ReferenceEquals(outline.Piece, piece) ? outline.Verdict : piece.TestDrop();
        if (verdict == DropVerdict.OnSand && _lifts++ < MaxLifts)
        {
            Tap(KeyCode.UpArrow);
            _wait = 1;
            return;
        }
        _aimedPiece = null;
        Tap(KeyCode.Space);
        Releases++;
        _wait = FramesAfterDrop;
    }

    private static bool StillHeld(Block piece) =>
        !piece.IsDestroyed && !piece.Dropped && piece.GetComponent<Engine.Selection.TouchSelectable>() is { SelfSelected: true };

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
        if (focused is null)
        {
            // Nothing takes the focus yet (a cover over the panel): wait, as a player would.
            return false;
        }
        if (!ReferenceEquals(_focusGoal, target))
        {
            _focusGoal = target;
            _focusTries = 0;
        }
        _focusTries++;
        if (_focusTries > ArrowTriesBeforeTab)
        {
            Tap(KeyCode.Tab);
            if (_focusTries == ArrowTriesBeforeTab * 4)
            {
                Log.Info($"Autoplay: the keys' focus does not reach \"{target.gameObject.name}\"; it stays on \"{focused.gameObject.name}\".");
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
