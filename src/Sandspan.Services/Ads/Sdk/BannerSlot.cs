namespace Sandspan.Services.Ads.Sdk;

/// <summary>A banner or medium rectangle that is on screen, in density-independent pixels.</summary>
/// <param name="Network">Name of the network that shows it.</param>
/// <param name="Format">Banner or medium rectangle.</param>
/// <param name="Anchor">Where it sits.</param>
/// <param name="CustomX">Offset from the left edge for <see cref="RectBannerPlacement.Custom"/>.</param>
/// <param name="CustomY">Offset from the top edge for <see cref="RectBannerPlacement.Custom"/>.</param>
/// <param name="Width">Width; -1 fills the window's width.</param>
/// <param name="Height">Height.</param>
/// <param name="Filler">Name of the advertiser network that filled it.</param>
public sealed record BannerSlot(
    string Network,
    AdFormat Format,
    RectBannerPlacement Anchor,
    int CustomX,
    int CustomY,
    int Width,
    int Height,
    string Filler);
