namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>The player's consent state as the first network's consent SDK knows it.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
