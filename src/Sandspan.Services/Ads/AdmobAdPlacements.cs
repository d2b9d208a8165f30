namespace Sandspan.Services.Ads;

/// <summary>Formats the first network's provider preloads once its SDK is ready.</summary>
public enum AdmobAdPlacements
{
    AppOpenPlacement = 0,
    RewardedPlacement = 1,
    AllPlacements = 2,
    None = 3,
}
