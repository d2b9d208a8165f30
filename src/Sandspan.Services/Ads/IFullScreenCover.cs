namespace Sandspan.Services.Ads;

/// <summary>
/// A full-screen ad shown by something other than the ad networks (the house interstitial). It
/// registers itself per host, so the ads folder learns of it without importing its folder.
/// </summary>
public interface IFullScreenCover
{
    /// <summary>The cover is on screen right now.</summary>
    bool IsCovering { get; }
}
