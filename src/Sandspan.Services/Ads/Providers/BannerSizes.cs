using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

/// <summary>Banner sizes in density-independent pixels (a width of -1 spans the window) and the rectangle placements.</summary>
internal static class BannerSizes
{
    public static readonly (int Width, int Height) Standard = (320, 50);
    public static readonly (int Width, int Height) Adaptive = (-1, 60);
    public static readonly (int Width, int Height) MediumRectangle = (300, 250);

    /// <summary>The named position of a rectangle placement; <see cref="RectBannerPlacement.Custom"/> and beyond fall back to top-centre.</summary>
    public static AdScreenAnchor AnchorOf(RectBannerPlacement placement) => placement switch
    {
        RectBannerPlacement.TopLeft => AdScreenAnchor.TopLeft,
        RectBannerPlacement.TopRight => AdScreenAnchor.TopRight,
        RectBannerPlacement.Center => AdScreenAnchor.Center,
        RectBannerPlacement.BottomLeft => AdScreenAnchor.BottomLeft,
        RectBannerPlacement.BottomCenter => AdScreenAnchor.BottomCenter,
        RectBannerPlacement.BottomRight => AdScreenAnchor.BottomRight,
        _ => AdScreenAnchor.TopCenter,
    };
}
