using Sandspan.Engine.Core;

namespace Sandspan.Services.Ads;

/// <summary>Shows the rectangle banner while this component is enabled.</summary>
public sealed class RectBanner : Behaviour
{
    /// <summary>The enabled rectangle banner of the running game, if any.</summary>
    public static RectBanner? Instance => HostLocal<RectBanner>.Get();

    public void ShowRectBanner() => AdsManager.Instance?.ShowRectBanner();

    public void HideRectBanner() => AdsManager.Instance?.HideRectBanner();

    protected override void OnEnable()
    {
        HostLocal<RectBanner>.Set(this);
        ShowRectBanner();
    }

    protected override void OnDisable()
    {
        HostLocal<RectBanner>.Clear(this);
        HideRectBanner();
    }
}
