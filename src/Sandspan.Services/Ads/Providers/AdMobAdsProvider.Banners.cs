/*
 * Creates, loads, shows and removes the two banner views of this network. LoadBannerAD builds a
 * fresh view and starts its load; the outcome arrives later in OnBannerLoaded or
 * OnBannerLoadFailed, which set the loaded flag or schedule another LoadBannerAD. The rectangle
 * works in two steps: LoadRectBanner only creates the view, so it has to run before
 * ShowRectBanner, which shows it and starts the load. The public operations first ask the check
 * for their format and do nothing when it refuses.
 */
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

// The banner and the medium-rectangle banner of the first network.
public sealed partial class AdMobAdsProvider
{
    public const int FirstBannerRetryDelay = 5;
    public const int MaxBannerRetryDelay = 60;

    public void LoadBannerAD()
    {
        if (!CheckBannerToShow())
        {
            return;
        }
        var manager = Manager!;
        _bannerView?.Destroy();
        // The adaptive size spans the window at the current orientation.
        var (width, height) = manager.bannerType == BannerType.Banner ? BannerSizes.Standard : BannerSizes.Adaptive;
        var anchor = manager.bannerPlacement == BannerPlacement.Top ? RectBannerPlacement.TopCenter : RectBannerPlacement.BottomCenter;
        var unit = manager.enableAdmobTestAds ? Network.TestUnit(AdFormat.Banner) : manager.admobBannerID;
        var view = Network.Banner(AdFormat.Banner, unit, anchor, width, height);
        _bannerView = view;
        // The handlers capture this view, so an event that arrives after a newer load or
        // DestroyBanner has replaced it can be told apart and dropped.
        view.Loaded += OnMain<AdInfo>("OnBannerAdLoaded", ad => OnBannerLoaded(view, ad));
        view.LoadFailed += OnMain<AdError>("OnBannerAdLoadFailed", error => OnBannerLoadFailed(view, error));
        view.Paid += OnMain<AdInfo>("Banner paid", ad => Log.Debug($"Banner view paid {Micros(ad)} USD."));
        Log.Info("Loading banner ad.");
        view.Load();
    }

    private void OnBannerLoaded(BannerAd view, AdInfo ad)
    {
        if (!ReferenceEquals(view, _bannerView))
        {
            return;
        }
        Log.Info($"Banner view loaded an ad with response : {ad}");
        // A show asked for while the banner was still loading must not be undone by the load.
        if (Manager?.bannerInitState == BannerInitState.ManualInitialize && !_checkBannerStateForManual)
        {
            Log.Info("Hide Banner on load for manual initialization...");
            view.Hide();
        }
        _isBannerLoaded = true;
        // A success starts the delays over, so the next failure waits 5 seconds again.
        _bannerRetryAttempt = FirstBannerRetryDelay;
    }

    private void OnBannerLoadFailed(BannerAd view, AdError error)
    {
        if (!ReferenceEquals(view, _bannerView))
        {
            return;
        }
        Log.Error("Banner view failed to load an ad with error : " + error);
        var delay = _bannerRetryAttempt;
        Invoke(nameof(LoadBannerAD), delay);
        Log.Info("Banner view loading after : " + delay + " seconds");
        // The wait scheduled above used the value from before this doubling. Failures in a row
        // therefore wait 5, 10, 20, 40 and then 60 seconds, because 80 is cut to the maximum.
        _bannerRetryAttempt = Math.Min(MaxBannerRetryDelay, _bannerRetryAttempt * 2);
    }

    /// <summary>
    /// Returns true when a view exists, even if its ad is still loading; without a view it starts a
    /// load and returns false.
    /// </summary>
    public bool ShowBannerAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckBannerToShow())
        {
            return false;
        }
        if (Manager!.bannerInitState == BannerInitState.ManualInitialize)
        {
            // Set before the load below can start, so that OnBannerLoaded does not hide a banner
            // that was asked for.
            _checkBannerStateForManual = true;
        }
        if (_bannerView is not null)
        {
            Log.Info("Showing banner Ad now ....");
            _bannerView.Show();
            return true;
        }
        Log.Info("Banner Ad is not loaded now loading...");
        LoadBannerAD();
        return false;
    }

    public void HideBanner()
    {
        if (!CheckBannerToShow())
        {
            return;
        }
        if (Manager!.bannerInitState == BannerInitState.ManualInitialize)
        {
            // From here on a load that completes, such as a retry, hides its new view instead of
            // bringing the banner back.
            _checkBannerStateForManual = false;
        }
        _bannerView?.Hide();
    }

    public void ShowHideBanner()
    {
        if (CheckBannerToShow())
        {
            _bannerView?.Show();
        }
    }

    public void DestroyBanner()
    {
        if (!CheckBannerToShow())
        {
            return;
        }
        _isBannerLoaded = false;
        _bannerView?.Destroy();
        // Without a current view, late events of the destroyed one are ignored and the next
        // ShowBannerAd loads afresh.
        _bannerView = null;
        Log.Info("Banner is destroyed");
    }

    public bool CheckBannerIsAvailable() => CheckBannerToShow() && _isBannerLoaded;

    public void LoadRectBanner()
    {
        if (!CheckRectBannerToShow())
        {
            return;
        }
        var manager = Manager!;
        if (_rectBannerView is not null)
        {
            Log.Info("Destroying Rect banner view.");
            _rectBannerView.Destroy();
            _rectBannerView = null;
            _rectBannerLoaded = false;
        }
        // The old view is already gone here, so an empty unit leaves no rectangle until a later
        // call creates one.
        if (string.IsNullOrEmpty(manager.admobRectBannerID) && !manager.enableAdmobTestAds)
        {
            Log.Info("Rect Banner ID is empty");
            return;
        }
        var unit = manager.enableAdmobTestAds ? Network.TestUnit(AdFormat.MediumRectangle) : manager.admobRectBannerID;
        var (width, height) = BannerSizes.MediumRectangle;
        var custom = manager.rectBannerCustomPosition;
        // Values from Custom upward use the manager's position, its fractions cut off by the int
        // casts; lower values name a fixed anchor.
        var view = manager.rectBannerPlacement >= RectBannerPlacement.Custom
            ? Network.Banner(AdFormat.MediumRectangle, unit, RectBannerPlacement.Custom, width, height, (int)custom.X, (int)custom.Y)
            : Network.Banner(AdFormat.MediumRectangle, unit, manager.rectBannerPlacement, width, height);
        _rectBannerView = view;
        view.Loaded += OnMain<AdInfo>("OnRectBannerAdLoaded", ad =>
        {
            Log.Info($"Rect banner view loaded an ad with response : {ad}");
            _rectBannerLoaded = ReferenceEquals(view, _rectBannerView);
        });
        // No retry is scheduled here; while the loaded flag is false, the next ShowRectBanner
        // starts another load.
        view.LoadFailed += OnMain<AdError>("OnRectBannerAdLoadFailed", error =>
            Log.Error("Rect banner view failed to load an ad with error : " + error));
        view.Paid += OnMain<AdInfo>("Rect banner paid", ad => Log.Debug($"Rect banner view paid {Micros(ad)} USD."));
    }

    public void ShowRectBanner()
    {
        if (!CheckRectBannerToShow())
        {
            return;
        }
        if (_rectBannerView is null)
        {
            Log.Info("Rect banner view is not created.");
            return;
        }
        _rectBannerView.Show();
        if (_rectBannerLoaded)
        {
            Log.Info("Showing Loaded Rect banner ad.");
        }
        else
        {
            Log.Info("Loading Rect banner ad.");
            _rectBannerView.Load();
        }
    }

    public void HideRectBanner()
    {
        if (CheckRectBannerToShow())
        {
            _rectBannerView?.Hide();
        }
    }
}
