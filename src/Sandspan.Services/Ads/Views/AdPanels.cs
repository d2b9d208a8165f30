using Sandspan.Engine.Core;
using Sandspan.Engine.UI;
using Sandspan.Services.Device;

namespace Sandspan.Services.Ads.Views;

/// <summary>
/// The panel templates the ads manager creates from: the no-reward panel, the loading panel shown
/// under a static interstitial that replaces an app-open ad, the no-internet panel and the game's
/// consent dialog with the age slider. Templates are inactive and survive scene loads.
/// </summary>
public static class AdPanels
{
    /// <summary>The consent dialog's sentence on why it asks the age; it opens the privacy policy.</summary>
    public const string AgeReason = "Your age decides which ads may be shown to you: read how in our privacy policy.";

    public const string AgeReasonName = "AgeReason";

    /// <summary>Builds the four templates and gives them to the manager.</summary>
    public static void AttachTo(AdsManager manager)
    {
        var holder = new GameObject("AdPanelTemplates");
        // Must come before the builders run: ConsentDialogBindings.Awake gives up when its manager
        // field is still null, so it must not run while ConsentDialog is still filling the fields.
        holder.SetActive(false);
        EngineObject.DontDestroyOnLoad(holder);
        manager.noRewardAdPanel = NoRewardPanel(holder.transform);
        manager.loadingPanelForAppOpenReplacement = LoadingPanel(holder.transform);
        manager.internetConnectivityPanelPrefab = NoInternetPanel(holder.transform);
        manager.consentDialogue = ConsentDialog(holder.transform);
    }

    public static GameObject NoRewardPanel(Transform parent)
    {
        var canvas = AdUi.Canvas("NoRewardAdPanel", AdViewStyle.PanelOrder + 20, parent);
        // Sits below the middle, spanning y -620 to -380. There is no blocker behind it and the
        // card ignores the pointer, so the notice does not act as a modal dialog.
        var card = AdUi.Panel(canvas.transform, "Card", new Vec2(0, -500), new Vec2(880, 240), AdViewStyle.Panel, shadow: true);
        card.raycastTarget = false;
        AdUi.Label(card.transform, "Message", "No video is ready right now.\nPlease try again in a moment.", AdViewStyle.SmallSize,
            AdViewStyle.TextLight, Vec2.Zero, new Vec2(820, 200));
        return canvas.gameObject;
    }

    public static GameObject LoadingPanel(Transform parent)
    {
        var canvas = AdUi.Canvas("LoadingPanelForAppOpenReplacement", AdViewStyle.PanelOrder + 10, parent);
        AdUi.Blocker(canvas.transform, "Dim", AdViewStyle.Background);
        AdUi.Label(canvas.transform, "Loading", "Loading...", AdViewStyle.TitleSize, AdViewStyle.Accent, Vec2.Zero, new Vec2(900, 140));
        return canvas.gameObject;
    }

    public static GameObject NoInternetPanel(Transform parent)
    {
        var canvas = AdUi.Canvas("InternetConnectivityPanel", AdViewStyle.PanelOrder + 30, parent);
        AdUi.Blocker(canvas.transform, "Dim", AdViewStyle.Dim);
        var card = AdUi.Panel(canvas.transform, "Card", Vec2.Zero, new Vec2(880, 520), AdViewStyle.Panel, shadow: true);
        // Heights are offsets from the card's middle: the title covers y 65 to 175 and the body
        // -180 to 20, inside the card's ±260.
        AdUi.Label(card.transform, "Title", "No internet connection", AdViewStyle.TitleSize, AdViewStyle.Accent, new Vec2(0, 120), new Vec2(820, 110));
        AdUi.Label(card.transform, "Body", "Please check your connection.\nThe game goes on when you are back online.", AdViewStyle.SmallSize,
            AdViewStyle.TextLight, new Vec2(0, -80), new Vec2(800, 200));
        // Hides the panel again whenever it is not needed.
        canvas.gameObject.AddComponent<InternetConnectivity>();
        return canvas.gameObject;
    }

    public static GameObject ConsentDialog(Transform parent)
    {
        var canvas = AdUi.Canvas("ConsentDialogue", AdViewStyle.PanelOrder + 40, parent);
        AdUi.Blocker(canvas.transform, "Dim", AdViewStyle.Dim);
        var card = AdUi.Panel(canvas.transform, "Card", Vec2.Zero, new Vec2(960, 1360), AdViewStyle.Panel, shadow: true);
        var t = card.transform;
        AdUi.Label(t, "Title", "Before you play", AdViewStyle.TitleSize, AdViewStyle.Accent, new Vec2(0, 560), new Vec2(880, 110));
        AdUi.Label(t, "Body", "Sandspan is free and shows ads. Tell us your age and accept our privacy policy and terms of use to continue.",
            AdViewStyle.SmallSize, AdViewStyle.TextLight, new Vec2(0, 360), new Vec2(840, 260));
        var age = AdUi.Label(t, "AgeCounter", "0 Year(s) old", AdViewStyle.BodySize, AdViewStyle.TextLight, new Vec2(0, 150), new Vec2(840, 90));

        var track = AdUi.Panel(t, "AgeSlider", new Vec2(0, 30), new Vec2(760, 60), AdViewStyle.BannerFill, radius: 30f);
        var fill = AdUi.Panel(track.transform, "Fill", Vec2.Zero, Vec2.Zero, AdViewStyle.Accent, radius: 30f);
        fill.raycastTarget = false;
        // The handle catches the pointer too: at either end half of it lies beyond the track.
        var handle = AdUi.Panel(track.transform, "Handle", Vec2.Zero, new Vec2(90, 90), AdViewStyle.TextLight, radius: 45f, shadow: true);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.wholeNumbers = true;
        slider.maxValue = 100;
        slider.SetValueWithoutNotify(0);

        var accept = AdUi.Button(t, "Continue", "Accept and continue", new Vec2(0, -160), new Vec2(700, 140));
        // Why a game asks the age, in one sentence that is also a way to the privacy page.
        var reason = AdUi.Label(t, AgeReasonName, AgeReason, AdViewStyle.SmallSize, AdViewStyle.Link, new Vec2(0, -315), new Vec2(840, 120));
        reason.raycastTarget = true;
        var reasonLink = reason.gameObject.AddComponent<Button>();
        reasonLink.targetGraphic = reason;
        var privacy = AdUi.Button(t, "PrivacyPolicy", "Privacy policy", new Vec2(-220, -490), new Vec2(400, 110), AdViewStyle.TextDim);
        var terms = AdUi.Button(t, "TermsOfUse", "Terms of use", new Vec2(220, -490), new Vec2(400, 110), AdViewStyle.TextDim);

        var manager = canvas.gameObject.AddComponent<ConsentManager>();
        manager.ageCounter = age;
        manager.continueButton = accept;
        manager.consentDialogue = canvas.gameObject;
        var bindings = canvas.gameObject.AddComponent<ConsentDialogBindings>();
        bindings.consentManager = manager;
        bindings.ageSlider = slider;
        bindings.privacyButton = privacy;
        bindings.ageReasonButton = reasonLink;
        bindings.termsButton = terms;
        return canvas.gameObject;
    }
}
