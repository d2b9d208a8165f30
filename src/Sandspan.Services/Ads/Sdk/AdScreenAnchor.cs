namespace Sandspan.Services.Ads.Sdk;

/// <summary>Where a banner or medium rectangle sits on the window; <see cref="Custom"/> uses a pixel offset from the top-left.</summary>
public enum AdScreenAnchor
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
