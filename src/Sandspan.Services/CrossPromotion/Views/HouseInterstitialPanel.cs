using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;

namespace Sandspan.Services.CrossPromotion.Views;

/// <summary>
/// The full-screen house ad: a dimmed backdrop, the advertised game's picture (a click opens its
/// store page) and a close button. Hidden until the manager shows it.
/// </summary>
public sealed class HouseInterstitialPanel : Behaviour
{
    public static readonly ColorF Backdrop = new(0.05f, 0.06f, 0.09f, 0.92f);
    public static readonly ColorF Accent = new(0.98f, 0.62f, 0.2f, 1f);

    public Image? AdImage { get; private set; }
    public Button? AdButton { get; private set; }
    public Button? CloseButton { get; private set; }

    /// <summary>Builds the panel under <paramref name="canvas"/> and hands it to <paramref name="manager"/>.</summary>
    public static HouseInterstitialPanel Create(Canvas canvas, CrossPromotionManager manager)
    {
        var root = GameObject.WithTransform<RectTransform>("HouseInterstitial", canvas.transform);
        ((RectTransform)root.transform).Stretch();
        var backdrop = root.AddComponent<Image>();
        backdrop.color = Backdrop;
        var panel = root.AddComponent<HouseInterstitialPanel>();

        // The picture fills the screen below the close button's strip, its proportions kept.
        var picture = GameObject.WithTransform<RectTransform>("AdImage", root.transform);
        var pictureRect = (RectTransform)picture.transform;
        pictureRect.Stretch();
        pictureRect.SetOffsets(new Vec2(40f, 120f), new Vec2(-40f, -200f));
        panel.AdImage = picture.AddComponent<Image>();
        panel.AdImage.preserveAspect = true;
        panel.AdButton = picture.AddComponent<Button>();
        panel.AdButton.targetGraphic = panel.AdImage;
        panel.AdButton.onClick.AddListener(manager.OnCrossPromotionInterstitialADClicked);
        // The picture opens the store: the keys' focus goes to the close button only.
        panel.AdButton.navigable = false;

        var close = GameObject.WithTransform<RectTransform>("Close", root.transform);
        ((RectTransform)close.transform).Place(new Vec2(1f, 1f), new Vec2(-40f, -50f), new Vec2(120f, 120f));
        var closeImage = close.AddComponent<Image>();
        closeImage.color = Accent;
        closeImage.cornerRadius = 60f;
        closeImage.shadowColor = new ColorF(0f, 0f, 0f, 0.35f);
        panel.CloseButton = close.AddComponent<Button>();
        panel.CloseButton.targetGraphic = closeImage;
        panel.CloseButton.onClick.AddListener(manager.OnCrossPromotionInterstitialADClosed);
        Label(close.transform, "X", 64, ColorF.White).rectTransform.Stretch();

        var tag = GameObject.WithTransform<RectTransform>("AdTag", root.transform);
        ((RectTransform)tag.transform).Place(new Vec2(0f, 1f), new Vec2(40f, -80f), new Vec2(150f, 60f));
        var tagImage = tag.AddComponent<Image>();
        tagImage.color = new ColorF(1f, 1f, 1f, 0.18f);
        tagImage.cornerRadius = 16f;
        tagImage.raycastTarget = false;
        Label(tag.transform, "AD", 40, ColorF.White).rectTransform.Stretch();

        manager.houseAdPanel = root;
        manager.interstitialADImage = panel.AdImage;
        root.SetActive(false);
        return panel;
    }

    internal static Text Label(Transform parent, string text, int size, ColorF colour)
    {
        var go = GameObject.WithTransform<RectTransform>("Label", parent);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        return label;
    }
}
