namespace Sandspan.Services.Ads.Sdk;

/// <summary>Why a load or a show of a simulated network failed; log lines carry the name.</summary>
public enum AdError
{
    NotInitialized = 0,
    InvalidUnit = 1,
    NoFill = 2,
    /// <summary>The load ended with neither an ad nor an error (a misbehaving adapter).</summary>
    EmptyResult = 3,
    NotReady = 4,
    Expired = 5,
    AnotherAdShowing = 6,
    DisplayFailed = 7,
}
