namespace Sandspan.Services.Ads.Providers;

/// <summary>Banner sizes in density-independent pixels; a width of -1 spans the window.</summary>
internal static class BannerSizes
{
    public static readonly (int Width, int Height) Standard = (320, 50);
    public static readonly (int Width, int Height) Adaptive = (-1, 60);
    public static readonly (int Width, int Height) MediumRectangle = (300, 250);

}
