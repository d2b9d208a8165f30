using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Services.CrossPromotion.Views;

/// <summary>The house banner: a strip along the bottom edge showing one game's picture; a click opens its store page.</summary>
public sealed class HouseBannerView : Behaviour
{
    /// <summary>The common 320 x 50 banner proportions across the reference width.</summary>
    public static readonly Vec2 Size = new(1080f, 1080f * 50f / 320f);

    public Image? BannerImage { get; private set; }
    public Button? BannerButton { get; private set; }

    public static HouseBannerView Create(Canvas canvas, CrossPromotionManager manager)
    {
        var go = GameObject.WithTransform<RectTransform>("HouseBanner", canvas.transform);
        ((RectTransform)go.transform).Place(new Vec2(0.5f, 0f), Vec2.Zero, Size);
        var view = go.AddComponent<HouseBannerView>();
        view.BannerImage = go.AddComponent<Image>();
        view.BannerImage.preserveAspect = true;
        view.BannerButton = go.AddComponent<Button>();
        view.BannerButton.targetGraphic = view.BannerImage;
        view.BannerButton.onClick.AddListener(manager.OnCrossPromotionBannerClicked);
        manager.bannerImage = view.BannerImage;
        go.SetActive(false);
        return view;
    }
}
