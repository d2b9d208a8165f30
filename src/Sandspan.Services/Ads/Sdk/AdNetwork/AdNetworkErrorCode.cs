namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Error codes of the first network's load and show results.</summary>
public enum AdNetworkErrorCode
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
    AdReused = 4,
    AdExpired = 5,
    AnotherAdShowing = 6,
    NotInitialized = 7,
}
