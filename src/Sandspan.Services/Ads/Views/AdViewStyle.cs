using Sandspan.Engine.Mathematics;

namespace Sandspan.Services.Ads.Views;

/// <summary>The game's look for the ad screens: dark panels, one accent colour, the bundled font.</summary>
internal static class AdViewStyle
{
    public static readonly ColorF Background = new(0.07f, 0.08f, 0.11f);
    public static readonly ColorF Panel = new(0.14f, 0.16f, 0.21f);
    public static readonly ColorF Accent = new(1f, 0.71f, 0.2f);
    public static readonly ColorF TextLight = new(0.95f, 0.95f, 0.97f);
    public static readonly ColorF TextDim = new(0.95f, 0.95f, 0.97f, 0.7f);
    public static readonly ColorF Shadow = new(0f, 0f, 0f, 0.45f);
    public static readonly ColorF Dim = new(0f, 0f, 0f, 0.8f);
    public static readonly ColorF BannerFill = new(0.2f, 0.23f, 0.3f);
    public static readonly ColorF Link = new(0.55f, 0.75f, 1f);

    public const int TitleSize = 72;
    public const int BodySize = 52;
    public const int SmallSize = 40;
    public const float CornerRadius = 28f;

    /// <summary>Reference units per density-independent pixel: the 1080-unit width stands for a 360 dp phone.</summary>
    public const float UnitsPerDp = 3f;

    /// <summary>Canvas orders: the game's panels below, the ad overlay on top of everything.</summary>
    public const int PanelOrder = 9000;
    public const int OverlayOrder = 10000;
}
