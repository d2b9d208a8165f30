namespace Sandspan.Services.Ads;

/// <summary>Edge of the window that holds the banner.</summary>
public enum BannerPlacement
{
    Top = 0,
    Bottom = 1,
}
