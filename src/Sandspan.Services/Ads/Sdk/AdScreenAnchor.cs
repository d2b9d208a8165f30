namespace Sandspan.Services.Ads.Sdk;

/// <summary>Where a banner or medium rectangle sits on the window; <see cref="Custom"/> uses a pixel offset from the top-left.</summary>
public enum AdScreenAnchor
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopCenter = 3,
    TopRight = 4,
    Center = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
    Custom = 9,
}
