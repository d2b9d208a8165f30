namespace Sandspan.Services.Ads.Sdk.Mediation;

/// <summary>Named positions of banners and medium rectangles in the mediation network.</summary>
public enum MediationBannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}
