namespace Sandspan.Services.Ads;

/// <summary>Adaptive full-width banner or the standard banner size.</summary>
public enum BannerType
{
    Adaptive = 0,
    Banner = 1,
}
