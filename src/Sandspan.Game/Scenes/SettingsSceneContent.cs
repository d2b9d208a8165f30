using System.Reflection;
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Audio;
using Sandspan.Game.Boosters;
using Sandspan.Game.Controls;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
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

    /// <summary>The span marker's switch (1 off, 2 on, missing = on); the board reads it.</summary>
    public const string SpanMarkerKey = "SpanMarker";

    /// <summary>Volume percent per slider step (a key press).</summary>
    public const int VolumeStep = 5;

    /// <summary>Text scale percent per slider step.</summary>
    public const int TextScaleStep = 10;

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

        // Built before the panels, so an open panel's backdrop covers it.
        GameObject? settingPanel = null;
        PauseMenu? pause = null;
        var opener = TextButton("SettingsButton", root, "SETTINGS", Accent, () =>
        {
            audio.ClickButtonSound();
            settingPanel?.SetActive(true);
            pause?.HoldWhileOpen(settingPanel);
        });
        ((RectTransform)opener.transform).Place(new Vec2(0f, 0f), new Vec2(190f, 260f), new Vec2(300f, 100f), new Vec2(0.5f, 0.5f));

        // Between the opener and the settings panel: over the HUD, under what it opens.
        pause = PauseMenu.Build(root, InGameMenu.Instance, audio.ClickButtonSound);

        var backdrop = Backdrop("Setting Panel", root, 0.7f);
        var panelObject = backdrop.gameObject;
        settingPanel = panelObject;
        var panel = panelObject.AddComponent<GameSetting>();
        panel.gameSettingType = GameSettingType.ButtonType;
        panel.moreGameAccount = MoreGameAccount.SandspanStudio;
        panel.settingPanel = panelObject;
        panel.controlsLine = Controls.ControlKeys.KeyboardLine;
        panel.gamepadLine = Controls.ControlKeys.GamepadLine;
        var rows = Rows(panel);

        var card = Panel("Card", backdrop.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(SettingsPanelLayout.CardWidth, SettingsPanelLayout.CardHeight(rows)));
        Label("Title", card.transform, "Settings", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -80f), new Vec2(600f, 100f), new Vec2(0.5f, 0.5f));
        SettingsPanelLayout.Build(card.rectTransform, rows, on, off, audio.ClickButtonSound);
        var close = TextButton("CloseButton", card.transform, "X", new ColorF(0.8f, 0.83f, 0.9f, 1f), () => { audio.ClickButtonSound(); panel.HideSettingPanel(); });
        ((RectTransform)close.transform).Place(new Vec2(1f, 1f), new Vec2(-80f, -80f), new Vec2(100f, 100f), new Vec2(0.5f, 0.5f));
        panelObject.SetActive(false);
        pause.settingsPanel = panelObject;
        return panel;
    }

    /// <summary>
    /// The lines of the settings panel, top to bottom. A new setting is one more entry here: its
    /// key, its label, its default and what a change does.
    /// </summary>
    public static IReadOnlyList<SettingRow> Rows(GameSetting panel)
    {
        var c = GameSfxController.Instance ?? throw new InvalidOperationException("The settings controller is missing.");
        return
        [
            SettingRow.Switch(GameSfxController.MusicKey, "Music", true, () => c.MusicOn, on => c.ChangeGameMusicState(StoredSwitch.StateOf(on)))
                .WithLevel(GameSfxController.MusicVolumeKey, 0, GameSfxController.MaxVolume, VolumeStep, GameSfxController.DefaultMusicVolume, () => c.MusicVolume, c.SetMusicVolume),
            SettingRow.Switch(GameSfxController.SoundKey, "Sound", true, () => c.SoundOn, on => c.ChangeGameSoundState(StoredSwitch.StateOf(on)))
                .WithLevel(GameSfxController.SoundVolumeKey, 0, GameSfxController.MaxVolume, VolumeStep, GameSfxController.DefaultSoundVolume, () => c.SoundVolume, c.SetSoundVolume),
            // On the desktop a vibration is a short shake of the picture; reduced motion turns it off whatever this says.
            SettingRow.Switch(GameSfxController.VibrationKey, "Screen shake", true, () => c.gameVibration == GameSfxState.UnPause, on =>
            {
                c.gameVibration = StoredSwitch.StateOf(on);
                c.ChangeGameVibrationState(c.gameVibration);
            }) with { Locked = () => c.ReducedMotion },
            SettingRow.Switch(GameSfxController.ReducedMotionKey, "Reduced motion", false, () => c.ReducedMotion, c.SetReducedMotion),
            SettingRow.Switch(ColourBlindAid.PrefKey, "Patterns", false, () => ColourBlindAid.IsOn, on => GameHost.Require().FindObjectOfType<ColourBlindAid>()?.Set(on)) with { Name = "Patterns" },
            SettingRow.Switch(SpanMarkerKey, "Span marker", true),
            SettingRow.Level(GameSfxController.TextScaleKey, "Text size", UiPreferences.MinTextScalePercent, UiPreferences.MaxTextScalePercent, TextScaleStep, UiPreferences.DefaultTextScalePercent, () => c.TextScalePercent, c.SetTextScale),
            SettingRow.ButtonRow(("Records", RecordsPanel.Open), ("Privacy", panel.PrivacyPolicy)),
            SettingRow.ButtonRow(("Rate us", panel.RateUs), ("More games", panel.MoreGameButton)),
            // Its button opens the Controls panel, where the keys are changed.
            SettingRow.Note("Controls", "Controls", panel.ControlsText).WithButton(ControlsPanel.OpenLabel, () => ControlsPanel.Open()),
            SettingRow.Note("About", "About", AboutText),
        ];
    }

    /// <summary>The version, the licence and where the notices of the parts from elsewhere are.</summary>
    public static string AboutText() =>
        "Sandspan " + Version + " \u00B7 MIT licence \u00B7 notices in THIRD-PARTY-NOTICES.txt";

    private static string Version =>
        typeof(SettingsSceneContent).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";

    // A switch picture: a rounded track with the knob right (on, accent) or left (off, grey).
    private static Texture2D Toggle(bool isOn)
    {
        // The radius is half the height, so the track's ends are full half circles.
        const int W = 96, H = 48, R = 24;
        var tex = new Texture2D(W, H, isOn ? "Switch On" : "Switch Off") { filterMode = FilterMode.Bilinear };
        var track = isOn ? new Rgba32(255, 181, 51) : new Rgba32(92, 100, 118);
        var knobX = isOn ? W - R : R;
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                // The nearest point on the track's centre line, which runs from x = 24 to 72.
                // Pixel (10, 24) is 14 away from it and inside; corner (0, 0) has a squared
                // distance of 1152, above 576, and stays transparent.
                var cx = Math.Clamp(x, R, W - R);
                var inTrack = ((x - cx) * (x - cx)) + ((y - R) * (y - R)) <= R * R;
                // The knob's radius is 18, which leaves a rim of 6 track pixels around it. Its
                // centre is at x = 72 when on and 24 when off.
                var inKnob = ((x - knobX) * (x - knobX)) + ((y - R) * (y - R)) <= (R - 6) * (R - 6);
                // The knob is tested first because it lies wholly within the track, whose colour
                // would otherwise hide it.
                tex.SetPixel(x, y, inKnob ? new Rgba32(245, 245, 248) : inTrack ? track : new Rgba32(0, 0, 0, 0));
            }
        }
        tex.Apply();
        return tex;
    }
}
