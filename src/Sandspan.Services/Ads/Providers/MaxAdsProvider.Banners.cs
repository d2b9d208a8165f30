/*
 * Creates, shows, hides and destroys the provider's banner and medium rectangle, held in _banner
 * and _mRec. Each operation first asks the base class gate whether the manager assigns the format
 * to this network, and does nothing otherwise. A passed gate also proves that Manager is not null,
 * which is why Manager! may follow it. Loading replaces the earlier object, while Show and Hide
 * have nothing to act on before the first load.
 */
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

// The banner and the medium rectangle of the mediation network: one of each, created at its
// position and loaded at once.
public sealed partial class MaxAdsProvider
{
    public void InitializeBannerAd()
    {
        // With any other bannerInitState nothing loads at start-up, and the banner waits for a
        // call to LoadBannerAD.
        if (CheckBannerToShow() && Manager!.bannerInitState == BannerInitState.AutoInitialize)
        {
            LoadBannerAD();
        }
    }

    public void LoadBannerAD()
    {
        if (!CheckBannerToShow())
        {
            return;
        }
        var manager = Manager!;
        var anchor = manager.bannerPlacement switch
        {
            BannerPlacement.Top => RectBannerPlacement.TopCenter,
            BannerPlacement.Bottom => RectBannerPlacement.BottomCenter,
            _ => RectBannerPlacement.Center,
        };
        var (width, height) = manager.bannerType == BannerType.Adaptive ? BannerSizes.Adaptive : BannerSizes.Standard;
        // The old banner is destroyed before its reference is overwritten; afterwards nothing here
        // could reach it.
        _banner?.Destroy();
        var banner = Network.Banner(AdFormat.Banner, manager.bannerAdUnitId, anchor, width, height);
        _banner = banner;
        // Handlers are attached before Load, so no event of the new banner is missed.
        banner.Loaded += OnMain<AdInfo>("OnBannerAdLoadedEvent", ad =>
        {
            Log.Info($"Banner loaded: {ad.UnitId} from {ad.Filler}");
            _isBannerLoaded = true;
        });
        banner.LoadFailed += OnMain<AdError>("OnBannerAdLoadFailedEvent", error =>
        {
            _isBannerLoaded = false;
            Log.Info($"Banner failed to load with error code: {error}");
        });
        banner.Paid += OnMain<AdInfo>("OnBannerAdRevenuePaidEvent", OnAdRevenuePaidEvent);
        banner.Load();
        ShowBannerAd(null, null, null);
    }

    /// <summary>
    /// True means that the banner is assigned to this network, even while _banner is still null; it
    /// does not promise an ad on screen.
    /// </summary>
    public bool ShowBannerAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckBannerToShow())
        {
            return false;
        }
        _banner?.Show();
        return true;
    }

    public void HideBanner()
    {
        if (CheckBannerToShow())
        {
            _banner?.Hide();
        }
    }

    public void ShowHideBanner() => ShowBannerAd(null, null, null);

    public void DestroyBanner()
    {
        if (CheckBannerToShow())
        {
            _banner?.Destroy();
            _banner = null;
        }
    }

    public bool CheckBannerIsAvailable() => CheckBannerToShow() && _isBannerLoaded;

    public void LoadRectBanner()
    {
        if (!CheckRectBannerToShow())
        {
            return;
        }
        var manager = Manager!;
        var (width, height) = BannerSizes.MediumRectangle;
        // This network has no pixel position: a custom placement sits at top-centre.
        _mRec?.Destroy();
        // Custom is the highest value, 7, so 7 and anything above it become TopCenter, while 0 to
        // 6 pass unchanged.
        var placement = manager.rectBannerPlacement >= RectBannerPlacement.Custom ? RectBannerPlacement.TopCenter : manager.rectBannerPlacement;
        var mRec = Network.Banner(AdFormat.MediumRectangle, manager.mRecAdUnitId, placement, width, height);
        _mRec = mRec;
        mRec.Paid += OnMain<AdInfo>("OnMRecAdRevenuePaidEvent", OnAdRevenuePaidEvent);
        // Hide comes before Load, so the rectangle starts out hidden and waits for ShowRectBanner.
        mRec.Hide();
        mRec.Load();
    }

    public void ShowRectBanner()
    {
        if (CheckRectBannerToShow())
        {
            _mRec?.Show();
        }
    }

    public void HideRectBanner()
    {
        if (CheckRectBannerToShow())
        {
            _mRec?.Hide();
        }
    }
}
