namespace Sandspan.Services.Ads;

/// <summary>Position of the medium-rectangle banner; <see cref="Custom"/> uses the manager's custom position.</summary>
public enum RectBannerPlacement
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Center = 3,
    BottomLeft = 4,
    BottomCenter = 5,
    BottomRight = 6,
    Custom = 7,
}
