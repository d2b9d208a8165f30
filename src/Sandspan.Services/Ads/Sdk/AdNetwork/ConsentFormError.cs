namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Why a consent update or the consent form failed.</summary>
public sealed record ConsentFormError(int ErrorCode, string Message);
