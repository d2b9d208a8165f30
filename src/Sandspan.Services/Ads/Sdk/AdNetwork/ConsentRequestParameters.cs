namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Parameters of a consent information update.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>The player is under the age of consent; such players are never shown the form.</summary>
    public bool TagForUnderAgeOfConsent { get; init; }
}
