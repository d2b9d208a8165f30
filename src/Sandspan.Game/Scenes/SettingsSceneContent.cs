using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Audio;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Services.Settings;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The settings controller of the splash scene, and the game scene's settings panel (button
/// type) with the tickets label and the button that opens the panel from home and play screens.
/// </summary>
public static class SettingsSceneContent
{
    public const int CanvasOrder = 40;

    public const string TicketBadgeName = "Tickets";

    /// <summary>The run's one settings controller, on an object that survives scene loads.</summary>
    public static GameSfxController BuildController()
    {
        var go = new GameObject("GameSfxController");
        var controller = go.AddComponent<GameSfxController>();
        controller.audioMixer = Engine.Audio.AudioMixer.Game;
        return controller;
    }

    /// <summary>The panel, its opener and the coin label; adds the controller when the game scene runs without the splash scene.</summary>
    public static GameSetting Build(AudioManager audio)
    {
        if (GameSfxController.Instance is null)
        {
            BuildController();
        }
        var canvas = Canvas.Create("Settings Canvas", CanvasOrder);
        var root = canvas.transform;
        var owner = canvas.gameObject.AddComponent<TextureOwner>();
        var on = Sprite.Whole(owner.Own(Toggle(true)), 1f);
        var off = Sprite.Whole(owner.Own(Toggle(false)), 1f);

        var coins = canvas.gameObject.AddComponent<CoinsManager>();
        // The one ticket balance of the game, on every screen; the boosters add their get-more button to it.
        var ticketBadge = Panel(TicketBadgeName, root, PanelColor, 30f);
        ticketBadge.rectTransform.Place(new Vec2(1f, 0f), new Vec2(-220f, 260f), new Vec2(360f, 100f), new Vec2(0.5f, 0.5f));
        ticketBadge.raycastTarget = false;
        Label("TicketsCaption", ticketBadge.transform, "TICKETS", SmallText, DimText).rectTransform.Place(new Vec2(0f, 0.5f), new Vec2(24f, 0f), new Vec2(150f, 80f), new Vec2(0f, 0.5f));
        var ticketText = Label("TicketsText", ticketBadge.transform, "0", SmallText, Accent);
        ticketText.rectTransform.Place(new Vec2(0f, 0.5f), new Vec2(180f, 0f), new Vec2(100f, 80f), new Vec2(0f, 0.5f));
        coins.coinsText = new[] { ticketText };

        // Built before the panel, so the open panel's backdrop covers it.
        GameObject? settingPanel = null;
        var opener = TextButton("SettingsButton", root, "SETTINGS", Accent, () =>
        {
            audio.ClickButtonSound();
            settingPanel?.SetActive(true);
        });
        ((RectTransform)opener.transform).Place(new Vec2(0f, 0f), new Vec2(190f, 260f), new Vec2(300f, 100f), new Vec2(0.5f, 0.5f));
        var backdrop = Backdrop("Setting Panel", root, 0.7f);
        var panelObject = backdrop.gameObject;
        settingPanel = panelObject;
        var card = Panel("Card", backdrop.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820f, 1560f));
        Label("Title", card.transform, "Settings", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(760f, 100f), new Vec2(0.5f, 0.5f));

        var panel = panelObject.AddComponent<GameSetting>();
        panel.gameSettingType = GameSettingType.ButtonType;
        panel.moreGameAccount = MoreGameAccount.SandspanStudio;
        panel.settingPanel = panelObject;
        panel.musicButtonOn = panel.soundButtonOn = panel.vibrationButtonOn = on;
        panel.musicButtonOff = panel.soundButtonOff = panel.vibrationButtonOff = off;
        panel.musicButton = SwitchRow(card.transform, "Music", -230f, () => { audio.ClickButtonSound(); panel.OnMusicButtonValueChange(); });
        panel.soundButton = SwitchRow(card.transform, "Sound", -370f, () => { audio.ClickButtonSound(); panel.OnSoundButtonValueChange(); });
        panel.vibrationButton = SwitchRow(card.transform, "Vibration", -510f, () => { audio.ClickButtonSound(); panel.OnVibrationButtonValueChange(); });

        Image? patterns = null;
        patterns = SwitchRow(card.transform, "Patterns", -650f, () =>
        {
            audio.ClickButtonSound();
            var aid = GameHost.Require().FindObjectOfType<ColourBlindAid>();
            aid?.Toggle();
            patterns!.sprite = ColourBlindAid.IsOn ? on : off;
        });
        patterns.sprite = ColourBlindAid.IsOn ? on : off;

        LinkButton(card.transform, "Rate us", -790f, () => { audio.ClickButtonSound(); panel.RateUs(); });
        LinkButton(card.transform, "More games", -910f, () => { audio.ClickButtonSound(); panel.MoreGameButton(); });
        LinkButton(card.transform, "Privacy", -1030f, () => { audio.ClickButtonSound(); panel.PrivacyPolicy(); });
        LinkButton(card.transform, "Records", -1150f, () => { audio.ClickButtonSound(); RecordsPanel.Open(); });
        Label("ControlsCaption", card.transform, "Controls", SmallText, TextColor, TextAnchor.MiddleLeft)
            .rectTransform.Place(new Vec2(0f, 1f), new Vec2(240f, -1255f), new Vec2(360f, 80f), new Vec2(0.5f, 0.5f));
        // The way to the Controls panel, where the keys are changed.
        ((RectTransform)TextButton(ControlsPanel.OpenButtonName, card.transform, "CHANGE", Accent, () => { audio.ClickButtonSound(); ControlsPanel.Open(); }).transform)
            .Place(new Vec2(1f, 1f), new Vec2(-200f, -1255f), new Vec2(260f, 90f), new Vec2(0.5f, 0.5f));
        panel.controlsText = Label("ControlsText", card.transform, string.Empty, SmallText, DimText, TextAnchor.UpperLeft);
        panel.controlsText.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -1395f), new Vec2(700f, 210f), new Vec2(0.5f, 0.5f));
        panel.controlsLine = Controls.ControlKeys.Summary;
        var close = TextButton("CloseButton", card.transform, "X", new ColorF(0.8f, 0.83f, 0.9f, 1f), () => { audio.ClickButtonSound(); panel.HideSettingPanel(); });
        ((RectTransform)close.transform).Place(new Vec2(1f, 1f), new Vec2(-80f, -80f), new Vec2(100f, 100f), new Vec2(0.5f, 0.5f));
        panelObject.SetActive(false);

        return panel;
    }

    private static Image SwitchRow(Transform card, string caption, float y, Action onClick)
    {
        Label(caption + "Caption", card, caption, SmallText, TextColor, TextAnchor.MiddleLeft)
            .rectTransform.Place(new Vec2(0f, 1f), new Vec2(240f, y), new Vec2(360f, 90f), new Vec2(0.5f, 0.5f));
        var node = Node(caption + "Button", card);
        node.Place(new Vec2(1f, 1f), new Vec2(-200f, y), new Vec2(200f, 100f), new Vec2(0.5f, 0.5f));
        var image = node.gameObject.AddComponent<Image>();
        node.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
        return image;
    }

    private static void LinkButton(Transform card, string caption, float y, Action onClick)
    {
        var b = TextButton(caption + "Button", card, caption.ToUpperInvariant(), new ColorF(0.8f, 0.83f, 0.9f, 1f), onClick);
        ((RectTransform)b.transform).Place(new Vec2(0.5f, 1f), new Vec2(0f, y), new Vec2(560f, 100f), new Vec2(0.5f, 0.5f));
    }

    // A switch picture: a rounded track with the knob right (on, accent) or left (off, grey).
    private static Texture2D Toggle(bool isOn)
    {
        const int W = 96, H = 48, R = 24;
        var tex = new Texture2D(W, H, isOn ? "Switch On" : "Switch Off") { filterMode = FilterMode.Bilinear };
        var track = isOn ? new Rgba32(255, 181, 51) : new Rgba32(92, 100, 118);
        var knobX = isOn ? W - R : R;
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var cx = Math.Clamp(x, R, W - R);
                var inTrack = ((x - cx) * (x - cx)) + ((y - R) * (y - R)) <= R * R;
                var inKnob = ((x - knobX) * (x - knobX)) + ((y - R) * (y - R)) <= (R - 6) * (R - 6);
                tex.SetPixel(x, y, inKnob ? new Rgba32(245, 245, 248) : inTrack ? track : new Rgba32(0, 0, 0, 0));
            }
        }
        tex.Apply();
        return tex;
    }
}
