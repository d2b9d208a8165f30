namespace Sandspan.Services.Ads.Sdk;

/// <summary>Ad formats the simulated networks serve.</summary>
public enum AdFormat
{
    Banner = 0,
    MediumRectangle = 1,
    Interstitial = 2,
    Rewarded = 3,
    AppOpen = 4,
}
