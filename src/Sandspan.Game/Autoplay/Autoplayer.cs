using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.UI;
using Sandspan.Game.Blocks;
using Sandspan.Game.Boosters;
using Sandspan.Game.Controls;
using Sandspan.Services.Ads.Views;

namespace Sandspan.Game.Autoplay;

/// <summary>
/// A bot that plays like a person, only through input events queued into the input state (the
/// pointer's, or with <see cref="AutoplayInput.Keys"/> the keyboard's): it answers the panels and
/// closes ads, then picks a piece of the tray and a drop point where the drop test passes,
/// preferring low spots and sand of the piece's own colour, and drags (or steers) the piece there.
/// It reads the scene, never its private state, and decides the same way every run, so a
/// headless run with a fixed seed repeats.
/// </summary>
public sealed partial class Autoplayer
{
    /// <summary>Frames between moves of the pointer while dragging a piece.</summary>
    public const int DragSteps = 6;

    /// <summary>Frames to wait after a drop before the next, so the new sand shows on the board.</summary>
    public const int FramesAfterDrop = 24;

    /// <summary>Frames to wait after pressing a panel's button (panels fade and tween).</summary>
    public const int FramesAfterButton = 10;

    /// <summary>Longest wait for an ad's countdown before closing it anyway, in frames.</summary>
    public const int MaxAdWaitFrames = 60 * 30;

    /// <summary>Age the bot enters on the consent dialogue: an adult's.</summary>
    public const int ConsentAge = 30;

    /// <summary>Presses of one button in a row after which the bot says what covers it.</summary>
    public const int StuckPresses = 5;

    private readonly GameHost _host;
    private readonly Dictionary<Block, PieceFootprint> _footprints = new();
    private readonly List<Vec2> _path = new();

    // Index of the next pointer move of a drag in progress; -1 when no piece is held.
    private int _pathIndex = -1;
    private int _wait;
    private int _adFrames;
    private Selectable? _pressedButton;
    private Selectable? _lastPressed;
    private int _samePresses;

    private Autoplayer(GameHost host, AutoplayInput through)
    {
        _host = host;
        Through = through;
    }

    /// <summary>What the bot plays through: the pointer, or the keys as a keyboard player does.</summary>
    public AutoplayInput Through { get; }

    /// <summary>Revive offers the bot answers by watching the ad, before it goes back to coins or a restart.</summary>
    public int AdRevives { get; set; }

    /// <summary>Pieces the bot let go of over the board.</summary>
    public int Releases { get; private set; }

    /// <summary>Starts the bot on a host: it acts after every rendered frame, for the next frame's input.</summary>
    public static Autoplayer Attach(GameHost host, AutoplayInput through = AutoplayInput.Pointer)
    {
        var bot = new Autoplayer(host, through);
        HostLocal<Autoplayer>.Set(host, bot);
        host.AddFrameHook(FramePhase.AfterRender, bot.AfterFrame);
        return bot;
    }

    private InputState Input => _host.Input;

    private void AfterFrame()
    {
        if (Through == AutoplayInput.Keys)
        {
            AfterFrameByKeys();
            return;
        }
        if (_pathIndex >= 0)
        {
            ContinueDrag();
            return;
        }
        if (_pressedButton is { } pressed)
        {
            Input.QueueMouseButton(0, false);
            _pressedButton = null;
            _wait = FramesAfterButton;
            return;
        }
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (AnswerAd() || AnswerConsent() || AnswerPanel())
        {
            return;
        }
        _adFrames = 0;
        TryDrop();
    }

    private bool AnswerAd()
    {
        if (PopupAnswers.OpenAdOverlay() is not { } ad)
        {
            _adFrames = 0;
            return false;
        }
        if (ad.IsShowingConsentForm)
        {
            if (PopupAnswers.ActiveButton("Consent") is { } agree)
            {
                Answer(agree);
            }
            return true;
        }
        // A person sits the countdown out (the reward depends on it), then closes.
        _adFrames++;
        var counting = ad.CountdownText.StartsWith("Ad ends in", StringComparison.Ordinal) || ad.CountdownText.StartsWith("Reward in", StringComparison.Ordinal);
        if ((!counting || _adFrames > MaxAdWaitFrames) && ad.CloseButton is { } close && close.gameObject.activeInHierarchy)
        {
            Answer(close);
        }
        return true;
    }

    /// <summary>The consent dialogue: slide the age to an adult's, then accept.</summary>
    private bool AnswerConsent()
    {
        if (PopupAnswers.OpenConsentDialog() is not { } consent)
        {
            return false;
        }
        if (consent.continueButton is { } accept && accept.IsInteractable())
        {
            Answer(accept);
        }
        else if (consent.GetComponent<ConsentDialogBindings>()?.ageSlider is { } slider)
        {
            if (Through == AutoplayInput.Keys)
            {
                SlideByKeys(slider, ConsentAge);
                return true;
            }
            // Half a year past the age, so the whole-number rounding lands on it.
            var span = slider.maxValue - slider.minValue;
            var f = span > 0 ? (ConsentAge + 0.5f - slider.minValue) / span : 0.5f;
            Press(slider, ScreenPoints.Within(slider, Math.Clamp(f, 0f, 1f), 0.5f));
        }
        return true;
    }

    private bool AnswerPanel()
    {
        if (PopupAnswers.TopPanelButton() is not { } top)
        {
            return false;
        }
        var button = top.Button;
        if (top.Rule.Panel == "ReviveOffer" && AdRevives > 0 && Sibling(button, "ReviveAdButton") is { } ad)
        {
            AdRevives--;
            button = ad;
        }
        else if (top.Rule.Panel == "ReviveOffer" && ReviveWithCoins(button) is { } coins)
        {
            button = coins;
        }
        // A button that is not ready yet (a panel still counting up) is waited for, not skipped.
        if (button.IsInteractable())
        {
            Answer(button);
        }
        return true;
    }

    private void Answer(Button button)
    {
        if (Through == AutoplayInput.Keys)
        {
            FocusAndPress(button);
        }
        else
        {
            Press(button);
        }
    }

    /// <summary>The revive offer's coin button when the balance covers the price; otherwise null (restart).</summary>
    private static Button? ReviveWithCoins(Button restart)
    {
        var revive = restart.GetComponentInParent<ReviveGame>();
        var coins = CoinsManager.Instance?.GetCoins() ?? 0;
        if (revive is null || coins < revive.coinsToRevive)
        {
            return null;
        }
        return Sibling(restart, "ReviveCoinsButton");
    }

    private static Button? Sibling(Button of, string name)
    {
        var card = of.transform.parent;
        for (var i = 0; card is not null && i < card.childCount; i++)
        {
            var child = card.GetChild(i);
            if (child.gameObject.name == name && child.gameObject.activeInHierarchy && child.gameObject.GetComponent<Button>() is { } b)
            {
                return b;
            }
        }
        return null;
    }

    private void Press(Button button) => Press(button, ScreenPoints.CentreOf(button));

    private void Press(Selectable target, Vec2 at)
    {
        Input.QueueMouseMove(at);
        Input.QueueMouseButton(0, true);
        _pressedButton = target;
        NoteRepeatedPress(target, at);
    }

    // A press that changes nothing is repeated forever; say once what the pointer really lands on.
    private void NoteRepeatedPress(Selectable target, Vec2 at)
    {
        if (!ReferenceEquals(target, _lastPressed))
        {
            _lastPressed = target;
            _samePresses = 0;
        }
        if (++_samePresses != StuckPresses)
        {
            return;
        }
        var hit = UiEventSystem.current?.RaycastTop(at, out _);
        var canvas = hit?.GetComponentInParent<Canvas>();
        Log.Info($"Autoplay: \"{target.gameObject.name}\" was pressed {StuckPresses} times and stays; the pointer lands on \"{hit?.gameObject.name ?? "nothing"}\" of \"{canvas?.gameObject.name ?? "no canvas"}\".");
    }

    private void ContinueDrag()
    {
        if (_pathIndex < _path.Count)
        {
            Input.QueueMouseMove(_path[_pathIndex++]);
            return;
        }
        Input.QueueMouseButton(0, false);
        Releases++;
        _pathIndex = -1;
        _wait = FramesAfterDrop;
    }
}
