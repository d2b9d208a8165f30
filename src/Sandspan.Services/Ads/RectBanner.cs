using Sandspan.Engine.Core;

namespace Sandspan.Services.Ads;

/// <summary>Shows the rectangle banner while this component is enabled.</summary>
public sealed class RectBanner : Behaviour
{
    /// <summary>The enabled rectangle banner of the running game, if any.</summary>
    public static RectBanner? Instance => HostSlot<RectBanner>.Get();

    public void ShowRectBanner() => AdsManager.Instance?.ShowRectBanner();

    public void HideRectBanner() => AdsManager.Instance?.HideRectBanner();

    protected override void OnEnable()
    {
        HostSlot<RectBanner>.Of(GameHost.Require()).Value = this;
        ShowRectBanner();
    }

    protected override void OnDisable()
    {
        var slot = HostSlot<RectBanner>.Of(GameHost.Require());
        if (ReferenceEquals(slot.Value, this))
        {
            slot.Value = null;
        }
        HideRectBanner();
    }
}
