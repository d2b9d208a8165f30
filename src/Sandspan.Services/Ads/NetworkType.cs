namespace Sandspan.Services.Ads;

/// <summary>Network serving one ad format. The values are the remote configuration's coding.</summary>
public enum NetworkType
{
    None = 0,
    Admob = 1,
    Applovin = 2,
}
