using Sandspan.Engine.Core;
using Sandspan.Game.Audio;
using Sandspan.Game.Blocks;
using Sandspan.Game.Boosters;
using Sandspan.Game.Outside;
using Sandspan.Services.Ads;

namespace Sandspan.Game.AdPacing;

/// <summary>
/// The interstitials of the home and restart buttons, paced by <see cref="RemoteConfigurationValue"/>,
/// and the audio restoration after every ad the pacing shows.
/// </summary>
public sealed class AdsCall : Behaviour
{
    /// <summary>Seconds after an ad closes before the game audio is put back.</summary>
    public const float AudioRestoreDelay = 0.1f;

    /// <summary>Bound to the HUD's home event.</summary>
    public void InterstitialAdOnHome()
    {
        var pacing = RemoteConfigurationValue.Instance;
        if (pacing is not null)
        {
            pacing.ResetAdTimer();
            if (pacing.CheckNumberOfHomeToShowAd())
            {
                ShowInterstitial();
            }
        }
        DisablePowerUps();
    }

    /// <summary>Bound to the HUD's restart event.</summary>
    public void InterstitialAdOnRetry()
    {
        var pacing = RemoteConfigurationValue.Instance;
        // A restart early in the interval counts for nothing and changes nothing.
        if (pacing is null || pacing.ShowAdOnRestartButton())
        {
            return;
        }
        if (pacing.CheckNumberOfLevelRestartToShowAd())
        {
            ShowInterstitial();
        }
        pacing.ResetAdTimer();
        foreach (var levels in GameHost.Require().FindObjectsOfType<ILevelProgressReset>())
        {
            levels.ResetLevelProgress();
        }
        DisablePowerUps();
    }

    /// <summary>
    /// Shows a ready network interstitial; when none is ready, the house interstitial takes its
    /// place if house ads are loaded. Either way the game audio is restored after it.
    /// </summary>
    public void ShowInterstitial()
    {
        if (GameOutside.InterstitialReady)
        {
            GameOutside.ShowInterstitial(OnAdCompleted);
            return;
        }
        if (GameOutside.ShowHouseInterstitial(OnAdCompleted))
        {
            return;
        }
        // Nothing to show; the manager still reports a build without a store account.
        GameOutside.ShowInterstitial(OnAdCompleted);
    }

    /// <summary>The on-complete handler of every ad the pacing shows.</summary>
    public void OnAdCompleted(string result) => Invoke(nameof(DelayAfterShowAd), AudioRestoreDelay);

    public void DelayAfterShowAd() => AudioManager.Instance?.OnAdClosed();

    public void CheckInternetConnectvity() => AdsManager.Instance?.CheckInternetConnectionStatus();

    private static void DisablePowerUps()
    {
        foreach (var power in GameHost.Require().FindObjectsOfType<IPacedPowerUp>(includeInactive: true))
        {
            power.powerEnable = false;
        }
    }
}
