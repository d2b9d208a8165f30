using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk.AdNetwork;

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
        var size = manager.bannerType == BannerType.Banner
            ? AdNetworkAdSize.Banner
            : AdNetworkAdSize.AnchoredAdaptive(AdNetworkAdSize.FullWidth);
        var position = manager.bannerPlacement == BannerPlacement.Top ? AdNetworkPosition.Top : AdNetworkPosition.Bottom;
        var unit = manager.enableAdmobTestAds ? AdNetworkTestUnits.Banner : manager.admobBannerID;
        var view = new AdNetworkBannerView(Sdk, unit, size, position);
        _bannerView = view;
        view.OnBannerAdLoaded += () => Handoff.Post("OnBannerAdLoaded", () => OnBannerLoaded(view));
        view.OnBannerAdLoadFailed += error => Handoff.Post("OnBannerAdLoadFailed", () => OnBannerLoadFailed(view, error));
        view.OnAdPaid += value => Handoff.Post("Banner paid", () => Log.Info($"Banner view paid {value.Value} {value.CurrencyCode}."));
        view.OnAdImpressionRecorded += () => Handoff.Post("Banner impression", () => Log.Info("Banner view recorded an impression."));
        view.OnAdClicked += () => Handoff.Post("Banner clicked", () => Log.Info("Banner view was clicked."));
        Log.Info("Loading banner ad.");
        view.LoadAd(CreateAdRequest());
    }

    private void OnBannerLoaded(AdNetworkBannerView view)
    {
        if (!ReferenceEquals(view, _bannerView))
        {
            return;
        }
        Log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
        // A show asked for while the banner was still loading must not be undone by the load.
        if (Manager?.bannerInitState == BannerInitState.ManualInitialize && !_checkBannerStateForManual)
        {
            Log.Info("Hide Banner on load for manual initialization...");
            view.Hide();
        }
        _isBannerLoaded = true;
        _bannerRetryAttempt = FirstBannerRetryDelay;
    }

    private void OnBannerLoadFailed(AdNetworkBannerView view, AdNetworkError error)
    {
        if (!ReferenceEquals(view, _bannerView))
        {
            return;
        }
        Log.Error("Banner view failed to load an ad with error : " + error);
        var delay = _bannerRetryAttempt;
        Invoke(nameof(LoadBannerAD), delay);
        Log.Info("Banner view loading after : " + delay + " seconds");
        _bannerRetryAttempt = Math.Min(MaxBannerRetryDelay, _bannerRetryAttempt * 2);
    }

    public bool ShowBannerAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckBannerToShow())
        {
            return false;
        }
        if (Manager!.bannerInitState == BannerInitState.ManualInitialize)
        {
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
        if (string.IsNullOrEmpty(manager.admobRectBannerID) && !manager.enableAdmobTestAds)
        {
            Log.Info("Rect Banner ID is empty");
            return;
        }
        var unit = manager.enableAdmobTestAds ? AdNetworkTestUnits.MediumRectangle : manager.admobRectBannerID;
        var size = AdNetworkAdSize.MediumRectangle;
        var view = manager.rectBannerPlacement switch
        {
            RectBannerPlacement.TopLeft => new AdNetworkBannerView(Sdk, unit, size, AdNetworkPosition.TopLeft),
            RectBannerPlacement.TopCenter => new AdNetworkBannerView(Sdk, unit, size, AdNetworkPosition.Top),
            RectBannerPlacement.TopRight => new AdNetworkBannerView(Sdk, unit, size, AdNetworkPosition.TopRight),
            RectBannerPlacement.Center => new AdNetworkBannerView(Sdk, unit, size, AdNetworkPosition.Center),
            RectBannerPlacement.BottomLeft => new AdNetworkBannerView(Sdk, unit, size, AdNetworkPosition.BottomLeft),
            RectBannerPlacement.BottomCenter => new AdNetworkBannerView(Sdk, unit, size, AdNetworkPosition.Bottom),
            RectBannerPlacement.BottomRight => new AdNetworkBannerView(Sdk, unit, size, AdNetworkPosition.BottomRight),
            _ => new AdNetworkBannerView(Sdk, unit, size, (int)manager.rectBannerCustomPosition.X, (int)manager.rectBannerCustomPosition.Y),
        };
        _rectBannerView = view;
        view.OnBannerAdLoaded += () => Handoff.Post("OnRectBannerAdLoaded", () =>
        {
            Log.Info("Rect banner view loaded an ad with response : " + view.GetResponseInfo());
            _rectBannerLoaded = ReferenceEquals(view, _rectBannerView);
        });
        view.OnBannerAdLoadFailed += error => Handoff.Post("OnRectBannerAdLoadFailed", () =>
            Log.Error("Rect banner view failed to load an ad with error : " + error));
        view.OnAdPaid += value => Handoff.Post("Rect banner paid", () => Log.Info($"Rect banner view paid {value.Value} {value.CurrencyCode}."));
        view.OnAdClicked += () => Handoff.Post("Rect banner clicked", () => Log.Info("Rect banner view was clicked."));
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
        if (_rectBannerLoaded)
        {
            Log.Info("Showing Loaded Rect banner ad.");
            _rectBannerView.Show();
        }
        else
        {
            Log.Info("Loading Rect banner ad.");
            _rectBannerView.Show();
            _rectBannerView.LoadAd(CreateAdRequest());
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
