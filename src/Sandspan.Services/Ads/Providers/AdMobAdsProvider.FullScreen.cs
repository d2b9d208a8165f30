/*
 * Runs the interstitial, static interstitial and rewarded slots of the first network. The loads
 * share LoadFullScreen, and their results come back to one handler per slot, which clears its
 * retry count or schedules the same load again. Both interstitials show through
 * ShowInterstitialSlot, which stores the game's callbacks for the handlers set up in
 * WatchInterstitial; the rewarded ad completes through OnUserEarnedReward instead. A show also
 * shuts the manager's app-open gate, which EnableAppOpenCheck opens again.
 */
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

// Interstitial, static interstitial and rewarded ads of the first network.
public sealed partial class AdMobAdsProvider
{
    public void LoadInterstitialAD()
    {
        if (CheckInterstitialToShow())
        {
            LoadFullScreen(_interstitialAd, "Interstitial", Manager!.admobInterstitialID);
        }
    }

    private void OnInterstitialLoaded(AdError? error)
    {
        if (error is null)
        {
            _interstitialRetryAttempt = 0;
            return;
        }
        _interstitialRetryAttempt++;
        // Failures in a row pass 1, 2, 2 and so on to Pow2, a lower cap than the other slots have;
        // a success starts the count over.
        Invoke(nameof(LoadInterstitialAD), Pow2(Math.Min(2, _interstitialRetryAttempt)));
        Log.Info("Interstitial ad loading after : " + _interstitialRetryAttempt);
    }

    public bool ShowInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckInterstitialToShow())
        {
            return false;
        }
        if (!_interstitialAd.IsReady)
        {
            // A miss is used to start a load for a later try. No callback is stored, so the caller
            // has only the false result to act on.
            LoadInterstitialAD();
            return false;
        }
        ShowInterstitialSlot(_interstitialAd, "Showing Interstitial AD", onCompleteCallBack, onFailedCallBack);
        return true;
    }

    public bool CheckInterstitialIsAvailable() => CheckInterstitialToShow() && _interstitialAd.IsReady;

    public void LoadStaticInterstitialAD()
    {
        // Needs only a manager: unlike the other two loads, this one does not ask whether the
        // format is assigned to this network.
        if (Manager is { } manager)
        {
            LoadFullScreen(_staticInterstitialAd, "Static Interstitial", manager.admobStaticInterstitialID);
        }
    }

    private void OnStaticInterstitialLoaded(AdError? error)
    {
        if (error is null)
        {
            _staticInterstitialRetryAttempt = 0;
            return;
        }
        _staticInterstitialRetryAttempt++;
        // An empty result caps the step at 3, other errors at 4. The fifth failure in a row
        // therefore passes 3 or 4 to Pow2, depending on the latest error.
        var delay = Pow2(Math.Min(error == AdError.EmptyResult ? 3 : 4, _staticInterstitialRetryAttempt));
        Invoke(nameof(LoadStaticInterstitialAD), delay);
        Log.Info("Static interstitial ad loading after : " + delay);
    }

    public bool ShowStaticInterstitialAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        // A miss only answers false; refilling is left to the retry timer and EnableAppOpenCheck.
        if (!_staticInterstitialAd.IsReady)
        {
            return false;
        }
        ShowInterstitialSlot(_staticInterstitialAd, "Showing Static Interstitial AD", onCompleteCallBack, onFailedCallBack);
        return true;
    }

    public bool CheckStaticInterstitialIsAvailable() => _staticInterstitialAd.IsReady;

    private void ShowInterstitialSlot(AdSlot slot, string line, AdCallback? onComplete, AdCallback? onFailed)
    {
        // Stored before Show, because the closed and failed handlers take the callbacks from these
        // fields.
        _onCompleteInterstitialAdCallBack = onComplete;
        _onFailedInterstitialAdCallBack = onFailed;
        if (Manager is { } manager)
        {
            manager.isReadyToShowAppOpen = false;
        }
        Log.Info(line);
        slot.Show();
    }

    private void WatchInterstitial(AdSlot slot, string label, string shown, string failed, Action<AdError?> onLoaded)
    {
        Watch(slot, label, onLoaded);
        slot.Closed += OnMain<AdInfo>(label + " closed", _ =>
        {
            Log.Info($"{label} ad full screen content closed.");
            // Copied and cleared before the call, so a game callback that starts another
            // interstitial does not have its newly stored callbacks wiped.
            var complete = _onCompleteInterstitialAdCallBack;
            ClearInterstitialCallbacks();
            // Scheduled first, so a failing game callback cannot keep the app-open gate shut.
            Invoke(nameof(EnableAppOpenCheck), 1f);
            complete?.Invoke(shown);
        });
        slot.DisplayFailed += OnMain<AdError>(label + " failed", error =>
        {
            Log.Error($"{label} ad failed to open full screen content with error : {error}");
            var onFailed = _onFailedInterstitialAdCallBack;
            ClearInterstitialCallbacks();
            onFailed?.Invoke(failed);
        });
    }

    private void ClearInterstitialCallbacks()
    {
        _onCompleteInterstitialAdCallBack = null;
        _onFailedInterstitialAdCallBack = null;
    }

    public void LoadRewardedAD()
    {
        if (CheckRewardToShow())
        {
            LoadFullScreen(_rewardedAd, "Rewarded", Manager!.admobRewardedID);
        }
    }

    private void OnRewardedLoaded(AdError? error)
    {
        if (error is null)
        {
            _rewardedRetryAttempt = 0;
            return;
        }
        _rewardedRetryAttempt++;
        // The step grows from 1 to 4 and stays there until a load succeeds.
        var delay = Pow2(Math.Min(4, _rewardedRetryAttempt));
        Invoke(nameof(LoadRewardedAD), delay);
        Log.Info("Rewarded ad loading after : " + delay);
    }

    public bool ShowRewardedAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckRewardToShow())
        {
            return false;
        }
        if (!_rewardedAd.IsReady)
        {
            Log.Error("Rewarded ad is not ready yet.");
            LoadRewardedAD();
            return false;
        }
        // Only the completion is kept. Closing the ad merely logs, so a player who leaves before
        // earning the reward triggers no completion.
        _onCompleteRewardedAdCallBack = onCompleteCallBack;
        Manager!.isReadyToShowAppOpen = false;
        Log.Info("Showing Rewarded AD");
        _rewardedAd.Show();
        return true;
    }

    private void OnUserEarnedReward(AdInfo ad)
    {
        Log.Info($"Rewarded ad granted a reward from {ad.Filler}");
        var complete = _onCompleteRewardedAdCallBack;
        // Cleared before the call, so one show completes at most once and a new show started by
        // the callback keeps its own completion.
        _onCompleteRewardedAdCallBack = null;
        // Set up ahead of the game's callback, so an exception there cannot cancel the reopening
        // and refill.
        Invoke(nameof(EnableAppOpenCheck), 2f);
        complete?.Invoke("Rewarded Completed");
    }

    public bool CheckRewardIsAvailable() => CheckRewardToShow() && _rewardedAd.IsReady;

    // The loading rules of the interstitial, static interstitial and rewarded slots: a ready ad is
    // kept, an expired one dropped, and an empty unit list stops the load.
    private void LoadFullScreen(AdSlot slot, string label, List<string> units)
    {
        if (slot.IsReady)
        {
            Log.Info($"{label} Ad already loaded and ready to show...");
            return;
        }
        if (slot.IsExpired)
        {
            Log.Info($"Destroying {label.ToLowerInvariant()} ad.");
            slot.Discard();
        }
        Log.Info($"Loading {label.ToLowerInvariant()} ad.");
        // Test mode does not lift this check, unlike the one for app-open ads: at least one unit
        // must be listed even when the test unit is the one loaded.
        if (units.Count == 0)
        {
            Log.Info($"{label} ID is empty...");
            return;
        }
        // These slots use only the first listed unit; rotation through the list exists for
        // app-open ads alone.
        slot.Load(UnitOf(units, 0, slot.Format));
    }
}
