using Sandspan.Engine.Core;
using Sandspan.Services.Ads;
using Sandspan.Services.CrossPromotion;
using Sandspan.Services.Startup;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The long-lived services of the splash scene: the dispatcher, analytics,
/// remote configuration, house ads and the ads manager, which leaves the splash scene for the
/// game scene. All of them survive scene loads; a later splash load reuses the running ones.
/// </summary>
public static class SplashServicesContent
{
    /// <summary>Seconds the splash scene stays up when no app-open ad opens the game sooner.</summary>
    public const int SplashSwitchSeconds = 5;

    /// <summary>The game's own site: the same privacy page as the settings panel's, and the terms beside it.</summary>
    public static readonly string PrivacyPolicyLink = Services.Settings.MoreGameLinks.PrivacyPolicy(Services.Settings.MoreGameAccount.SandspanStudio);

    public static readonly string TermsOfUseLink = Services.Settings.MoreGameLinks.Site(PrivacyPolicyLink) + "/terms";

    /// <summary>Builds the services (once per run) and returns the ads manager.</summary>
    public static AdsManager Build()
    {
        if (AdsManager.Instance is { } running)
        {
            return running;
        }
        var services = new GameObject("Services");
        SplashServices.Install(services);
        var crossPromotion = CrossPromotionManager.Install(services);
        services.AddComponent<CrossPromotionStarter>().manager = crossPromotion;

        var ads = AdsManager.SetUp(Configure);
        // Services do not know the game; the game tells them when an ad on return would be in the way.
        ads.AppOpenOnReturn.GameBusy = PlayerBusy.Now;
        ads.gameObject.AddComponent<CrossPromotionAdsProvider>();
        ads.gameObject.AddComponent<SplashConsentHold>().manager = ads;
        return ads;
    }

    /// <summary>The authored values of this build's ads manager.</summary>
    public static void Configure(AdsManager ads)
    {
        ads.accountName = Account.GooglePlay;
        ads.admobAdPlacement = AdmobAdPlacements.AllPlacements;
        ads.bannerInitState = BannerInitState.AutoInitialize;
        ads.bannerPlacement = BannerPlacement.Bottom;
        ads.rectBannerPlacement = RectBannerPlacement.TopCenter;
        ads.splashSceneSwitch = SplashSceneSwitcher.Enable;
        ads.splashSceneSwitchTime = SplashSwitchSeconds;
        ads.userConsent = UserConsent.ShowConsent;
        ads.privacyPolicyLink = PrivacyPolicyLink;
        ads.termOfUseLink = TermsOfUseLink;
    }
}
