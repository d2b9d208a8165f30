/*
 * Numbers the reasons a mediation load or display fails; MediationErrorInfo prints name and
 * number, so changing either changes that text.
 */
namespace Sandspan.Services.Ads.Sdk.Mediation;

/// <summary>Error codes of the mediation network.</summary>
public enum MediationErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    NetworkError = -1000,
    InvalidAdUnitId = -5603,
    SdkNotInitialized = -5604,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    AdDisplayFailed = -4205,
    AdExpired = -5606,
}
