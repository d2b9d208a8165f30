using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Ads.Sdk.Mediation;

namespace Sandspan.Services.Ads.Providers;

// The banner and the medium rectangle of the mediation network.
public sealed partial class MaxAdsProvider
{
    public void InitializeBannerAd()
    {
        if (!CheckBannerToShow())
        {
            return;
        }
        if (FirstSubscription(AdFormat.Banner))
        {
            var events = Sdk.Banner;
            events.OnAdLoadedEvent += (unit, info) => Handoff.Post("OnBannerAdLoadedEvent", () =>
            {
                Log.Info($"Banner loaded: {unit} from {info.NetworkName}");
                _isBannerLoaded = true;
            });
            events.OnAdLoadFailedEvent += (unit, error) => Handoff.Post("OnBannerAdLoadFailedEvent", () =>
            {
                _isBannerLoaded = false;
                Log.Info($"Banner failed to load with error code: {error.Code}");
            });
            events.OnAdClickedEvent += (unit, _) => Handoff.Post("OnBannerAdClickedEvent", () => Log.Info("Banner ad clicked"));
            events.OnAdRevenuePaidEvent += (unit, info) => Handoff.Post("OnBannerAdRevenuePaidEvent", () => OnAdRevenuePaidEvent(unit, info));
        }
        if (Manager!.bannerInitState == BannerInitState.AutoInitialize)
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
        var position = manager.bannerPlacement switch
        {
            BannerPlacement.Top => MediationBannerPosition.TopCenter,
            BannerPlacement.Bottom => MediationBannerPosition.BottomCenter,
            _ => MediationBannerPosition.Centered,
        };
        var unit = manager.bannerAdUnitId;
        Sdk.CreateBanner(unit, position);
        Sdk.SetBannerBackgroundColor(unit, new ColorF(0, 0, 0, 1));
        Sdk.SetBannerExtraParameter(unit, "adaptive_banner", manager.bannerType == BannerType.Adaptive ? "true" : "false");
        ShowBannerAd(null, null, null);
    }

    public bool ShowBannerAd(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        if (!CheckBannerToShow())
        {
            return false;
        }
        var manager = Manager!;
        if (manager.bannerInitState == BannerInitState.ManualInitialize)
        {
            _checkBannerStateForManual = true;
        }
        Sdk.ShowBanner(manager.bannerAdUnitId);
        return true;
    }

    public void HideBanner()
    {
        if (!CheckBannerToShow())
        {
            return;
        }
        var manager = Manager!;
        if (manager.bannerInitState == BannerInitState.ManualInitialize)
        {
            _checkBannerStateForManual = false;
        }
        Sdk.HideBanner(manager.bannerAdUnitId);
    }

    public void ShowHideBanner() => ShowBannerAd(null, null, null);

    public void DestroyBanner()
    {
        if (CheckBannerToShow())
        {
            Sdk.DestroyBanner(Manager!.bannerAdUnitId);
        }
    }

    public bool CheckBannerIsAvailable() => CheckBannerToShow() && _isBannerLoaded;

    public void LoadRectBanner()
    {
        if (!CheckRectBannerToShow())
        {
            return;
        }
        if (FirstSubscription(AdFormat.MediumRectangle))
        {
            var events = Sdk.MRec;
            events.OnAdLoadedEvent += (_, _) => { };
            events.OnAdLoadFailedEvent += (_, _) => { };
            events.OnAdClickedEvent += (_, _) => { };
            events.OnAdRevenuePaidEvent += (unit, info) => Handoff.Post("OnMRecAdRevenuePaidEvent", () => OnAdRevenuePaidEvent(unit, info));
        }
        var manager = Manager!;
        var position = manager.rectBannerPlacement switch
        {
            RectBannerPlacement.TopLeft => MediationBannerPosition.TopLeft,
            RectBannerPlacement.TopCenter => MediationBannerPosition.TopCenter,
            RectBannerPlacement.TopRight => MediationBannerPosition.TopRight,
            RectBannerPlacement.Center => MediationBannerPosition.Centered,
            RectBannerPlacement.BottomLeft => MediationBannerPosition.BottomLeft,
            RectBannerPlacement.BottomCenter => MediationBannerPosition.BottomCenter,
            RectBannerPlacement.BottomRight => MediationBannerPosition.BottomRight,
            _ => MediationBannerPosition.TopCenter,
        };
        Sdk.CreateMRec(manager.mRecAdUnitId, position);
    }

    public void ShowRectBanner()
    {
        if (CheckRectBannerToShow())
        {
            Sdk.ShowMRec(Manager!.mRecAdUnitId);
        }
    }

    public void HideRectBanner()
    {
        if (CheckRectBannerToShow())
        {
            Sdk.HideMRec(Manager!.mRecAdUnitId);
        }
    }
}
