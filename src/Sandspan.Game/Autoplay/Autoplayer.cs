using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.UI;
using Sandspan.Game.Blocks;

namespace Sandspan.Game.Autoplay;

/// <summary>
/// A bot that plays like a person, only through pointer events queued into the input state:
/// it answers the panels and closes ads, then picks a piece of the tray and a drop point where
/// the drop test passes, preferring low spots and sand of the piece's own colour, and drags the
/// piece there. It reads the scene, never its private state, and decides the same way every
/// run, so a headless run with a fixed seed repeats.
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

    private readonly GameHost _host;
    private readonly Dictionary<Block, PieceFootprint> _footprints = new();
    private readonly List<Vec2> _path = new();

    // Index of the next pointer move of a drag in progress; -1 when no piece is held.
    private int _pathIndex = -1;
    private int _wait;
    private int _adFrames;
    private Button? _pressedButton;

    private Autoplayer(GameHost host) => _host = host;

    /// <summary>Pieces the bot let go of over the board.</summary>
    public int Releases { get; private set; }

    /// <summary>Starts the bot on a host: it acts after every rendered frame, for the next frame's input.</summary>
    public static Autoplayer Attach(GameHost host)
    {
        var bot = new Autoplayer(host);
        host.SetService(bot);
        host.AddFrameHook(FramePhase.AfterRender, bot.AfterFrame);
        return bot;
    }

    private InputState Input => _host.Input;

    private void AfterFrame()
    {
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
        if (AnswerAd() || AnswerPanel())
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
                Press(agree);
            }
            return true;
        }
        // A person sits the countdown out (the reward depends on it), then closes.
        _adFrames++;
        var counting = ad.CountdownText.StartsWith("Ad ends in", StringComparison.Ordinal) || ad.CountdownText.StartsWith("Reward in", StringComparison.Ordinal);
        if ((!counting || _adFrames > MaxAdWaitFrames) && ad.CloseButton is { } close && close.gameObject.activeInHierarchy)
        {
            Press(close);
        }
        return true;
    }

    private bool AnswerPanel()
    {
        if (PopupAnswers.TopPanelButton() is not { } top)
        {
            return false;
        }
        Press(top.Button);
        return true;
    }

    private void Press(Button button)
    {
        var at = ScreenPoints.CentreOf(button);
        Input.QueueMouseMove(at);
        Input.QueueMouseButton(0, true);
        _pressedButton = button;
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
