namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Banner sizes in density-independent pixels; a width of -1 fills the window.</summary>
public sealed record AdNetworkAdSize(int Width, int Height)
{
    public const int FullWidth = -1;

    public static AdNetworkAdSize Banner { get; } = new(320, 50);

    public static AdNetworkAdSize MediumRectangle { get; } = new(300, 250);

    /// <summary>The adaptive banner anchored to the window edge at the current orientation.</summary>
    public static AdNetworkAdSize AnchoredAdaptive(int width) =>
        new(width, width <= 0 ? 60 : Math.Clamp((int)Math.Round(width * 0.15), 50, 90));
}
