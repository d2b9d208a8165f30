using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Services.Ads;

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
        if (AdsManager.Instance is not { } ads || !ads.CheckInterstitialIsAvailable())
        {
            return;
        }
        _remainingTime -= Time.deltaTime;
        if (_remainingTime > 0f)
        {
            return;
        }
        _isTimeRunning = false;
        _canShowAd = true;
        InGameMenu.Instance?.adBreak?.SetActive(true);
        _remainingTime = addRestartTimer = _timeToShowAd + _timerAdCounter;
        Log.Info("MyLog:_remainingTime" + _remainingTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
