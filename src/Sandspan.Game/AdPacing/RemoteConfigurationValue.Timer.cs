using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using Sandspan.Game.Outside;

namespace Sandspan.Game.AdPacing;

// The play timer: counted play time opens the ad break.
public sealed partial class RemoteConfigurationValue
{
    /// <summary>
    /// Real seconds of play a due break waits for drops and moving sand: a player who drops a
    /// piece every second or so never leaves the board still, so after this the break takes the
    /// first moment with no piece held and no clear showing (the sand stands still under it).
    /// </summary>
    public const float MaxDropWaitSeconds = 18f;

    // Real seconds of play since the break came due (a pause, an ad or a panel does not count).
    private float _dueFor;

    protected override void Update()
    {
        // Time counts only during play, with no popup open and an interstitial ready to show.
        var board = DevaZare.Instance;
        if (board is null || board.gameState == GameState.Popup || !_isTimeRunning)
        {
            return;
        }
        if (!GameOutside.InterstitialReady)
        {
            return;
        }
        if (_remainingTime > 0f)
        {
            _dueFor = 0f;
            _remainingTime -= Time.deltaTime;
            if (_remainingTime > 0f)
            {
                return;
            }
        }
        // Due: the break waits, without a fresh interval, until the player is not in the middle of something.
        if (BreakHeldBack())
        {
            return;
        }
        _dueFor += Time.unscaledDeltaTime;
        if (LevelManager.Instance is { IsPieceHeld: true } || board.IsShowingClear || (board.IsSettling && _dueFor < MaxDropWaitSeconds))
        {
            return;
        }
        _isTimeRunning = false;
        _canShowAd = true;
        InGameMenu.Instance?.adBreak?.SetActive(true);
        _remainingTime = addRestartTimer = _timeToShowAd + _timerAdCounter;
        Log.Debug("MyLog:_remainingTime" + _remainingTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The revive offer, the game-over or level-complete panel or the sand-near-the-top warning
    /// is up, an ad already covers the game, or the game is paused: the player is not playing.
    /// </summary>
    private static bool BreakHeldBack()
    {
        if (AdCover.FullScreenAdUp || PauseMenu.GameHeld)
        {
            return true;
        }
        if (InGameMenu.Instance is not { } hud)
        {
            return false;
        }
        return hud.warning is { activeInHierarchy: true }
            || hud.levelComplete is { activeInHierarchy: true }
            || hud.gameFailPop is { activeInHierarchy: true }
            || hud.gameFailPop?.GetComponent<ReviveGame>()?.gameFailPop is { activeInHierarchy: true };
    }
}
