using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;

namespace Sandspan.Game.AdPacing;

// The play timer: counted play time opens the ad break.
public sealed partial class RemoteConfigurationValue
{
    protected override void Update()
    {
        // Time counts only during play, with no popup open and an interstitial ready to show.
        var board = DevaZare.Instance;
        if (board is null || board.gameState == GameState.Popup || !_isTimeRunning)
        {
            return;
        }
        if (!Replays.GameOutside.InterstitialReady)
        {
            return;
        }
        if (_remainingTime > 0f)
        {
            _remainingTime -= Time.deltaTime;
            if (_remainingTime > 0f)
            {
                return;
            }
        }
        // Due: the break waits, without a fresh interval, until the player is not in the middle of something.
        if (BreakHeldBack(board))
        {
            return;
        }
        _isTimeRunning = false;
        _canShowAd = true;
        InGameMenu.Instance?.adBreak?.SetActive(true);
        _remainingTime = addRestartTimer = _timeToShowAd + _timerAdCounter;
        Log.Info("MyLog:_remainingTime" + _remainingTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The revive offer, the game-over or level-complete panel, a held piece, a dropped piece's
    /// sand with the clear it may make and its feedback, or the sand-near-the-top warning is up,
    /// an ad already covers the game, or the game is paused.
    /// </summary>
    private static bool BreakHeldBack(DevaZare board)
    {
        if (AdCover.FullScreenAdUp || PauseMenu.GameHeld || board.IsBusyWithClear || LevelManager.Instance is { IsPieceHeld: true })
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
