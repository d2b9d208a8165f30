namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Named banner positions of the first network.</summary>
public enum AdNetworkPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}
