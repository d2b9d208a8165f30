/*
 * Drives the settings panel through real clicks and key presses in a play scene, then reads the
 * result from the controls, the stored preferences and the game's effects. Most lookups go by
 * object name, built from a row's key, name or button label plus a suffix such as "Button" or
 * "Slider", so renaming a row or a suffix breaks them. Each test opens its own scene and calls
 * OpenPanel first, since the controls are looked up under the panel it returns.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Controls;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Services.Settings;

namespace Sandspan.Game.Tests.Scenes;

/// <summary>The settings panel built from its list of lines: what each line shows and stores, and the order of the lines.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// Returns the panel only once it is active and has had a frame to take over the keys. The host
    /// is entered before the search, and Single fails the test if there is no panel of that name or
    /// more than one.
    /// </summary>
    private static GameObject OpenPanel(PlayScene game)
    {
        game.Headless.Click("SettingsButton");
        // The keys take the panel over from the next frame.
        game.Headless.Step();
        game.Host.Enter();
        var panel = game.Host.FindObjectsOfType<RectTransform>().Single(t => t.name == "Setting Panel").gameObject;
        Assert.True(panel.activeSelf);
        return panel;
    }

    /// <summary>
    /// Exactly one component of that type and name must exist under the root; a duplicate throws
    /// just as a missing one does.
    /// </summary>
    private static T Named<T>(GameObject root, string name)
        where T : Component => root.GetComponentsInChildren<T>().Single(c => c.name == name);

    // The first control of a line, or the text of a text line.
    private static Component FirstOf(GameObject panel, SettingRow row) =>
        row.HasLevel ? Named<Slider>(panel, row.LevelKey + "Slider")
        : row.HasSwitch ? Named<Button>(panel, row.Name + "Button")
        : row.Buttons.Count > 0 ? Named<Button>(panel, row.Buttons[0].Label + "Button")
        : Named<Text>(panel, row.Name + "Text");

    /// <summary>
    /// Gives the centre of the element's canvas rectangle, not its upper edge. Y grows upwards, so
    /// a lower line has the smaller value.
    /// </summary>
    private static float Top(Component c) => ((RectTransform)c.transform).canvasRect.Center.Y;

    [Fact]
    public void Every_line_of_the_list_is_on_the_panel_in_list_order_and_tab_steps_through_them_in_that_order()
    {
        using var game = new PlayScene();
        var panel = OpenPanel(game);
        var rows = SettingsSceneContent.Rows(panel.GetComponent<GameSetting>()!);
        var firsts = rows.Select(r => FirstOf(panel, r)).ToList();
        for (var i = 1; i < firsts.Count; i++)
        {
            Assert.True(Top(firsts[i]) < Top(firsts[i - 1]), $"{firsts[i].name} is not below {firsts[i - 1].name}");
        }
        var card = ((RectTransform)panel.transform.Find("Card")!).canvasRect;
        Assert.True(card.Y >= 0 && card.YMax <= Canvas.ReferenceHeight, "the card does not fit the screen");
        Assert.All(firsts, c => Assert.True(card.Contains(((RectTransform)c.transform).canvasRect.Center), c.name + " is off the card"));

        // Tab meets every line's first control in the list's order.
        var nav = HostLocal<PlayerControls>.Get(game.Host)!.Navigation;
        var seen = new List<string>();
        // The focused name is noted before each Tab, with one press per candidate.
        for (var i = 0; i < nav.Candidates.Count; i++)
        {
            seen.Add(nav.Validate()!.name);
            game.Headless.TapKey(KeyCode.Tab);
        }
        // Text lines are not selectable and drop out here. An index of -1 means Tab never reached
        // that line's first control.
        var order = firsts.OfType<Selectable>().Select(c => seen.IndexOf(c.name)).ToList();
        Assert.DoesNotContain(-1, order);
        // Sorting must change nothing: 0, 2, 5 passes and 0, 5, 2 fails. Gaps are fine, because
        // other controls may come between the first ones.
        Assert.Equal(order.Order().ToList(), order);
        Assert.Equal(SettingsSceneContent.AboutText(), Named<Text>(panel, "AboutText").text);
        Assert.Contains("MIT licence", SettingsSceneContent.AboutText());
    }

    // A switch line keeps 1 (off) or 2 (on) under its key; a missing key is the line's default.
    [Theory]
    [InlineData("Music", true)]
    [InlineData("Sound", true)]
    [InlineData("Vibration", true)]
    [InlineData("ReducedMotion", false)]
    [InlineData(SettingsSceneContent.SpanMarkerKey, true)]
    public void A_switch_line_shows_its_default_and_stores_each_press_under_its_key(string key, bool defaultOn)
    {
        using var game = new PlayScene();
        var panel = OpenPanel(game);
        var button = Named<Image>(panel, key + "Button");
        var view = panel.GetComponentInChildren<SettingsList>()!.Find(key)!;
        Assert.Same(defaultOn ? view.switchOn : view.switchOff, button.sprite);

        game.Headless.Click(button);
        // With a default of on, the presses store 1 and then 2; with a default of off, 2 and then
        // 1.
        Assert.Equal(defaultOn ? 1 : 2, Prefs.GetInt(key));
        Assert.Same(defaultOn ? view.switchOff : view.switchOn, button.sprite);
        game.Headless.Click(button);
        Assert.Equal(defaultOn ? 2 : 1, Prefs.GetInt(key));
        // Two presses lead back to the default state, now read from a stored value instead of a
        // missing key.
        Assert.Equal(defaultOn, StoredSwitch.IsOn(key));
    }

    [Fact]
    public void A_new_setting_is_one_more_entry_of_the_list()
    {
        using var game = new PlayScene();
        var panel = OpenPanel(game);
        game.Host.Enter();
        var heard = new List<bool>();
        // Append yields a new sequence with the extra row last, after the about text, and heard
        // records each value the switch reports.
        var rows = SettingsSceneContent.Rows(panel.GetComponent<GameSetting>()!).Append(SettingRow.Switch("Sparkles", "Sparkles", true, heard.Add)).ToList();
        var card = GameObject.WithTransform<RectTransform>("Test Card", panel.transform);
        ((RectTransform)card.transform).Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(SettingsPanelLayout.CardWidth, SettingsPanelLayout.CardHeight(rows)));
        var white = Sprite.Whole(new Texture2D(1, 1, "white"));
        SettingsPanelLayout.Build((RectTransform)card.transform, rows, white, white, () => { });
        game.Headless.Step();

        var added = Named<Button>(card, "SparklesButton");
        // Looked up under the test card, because the panel around it now holds two texts named
        // AboutText and Single would throw.
        Assert.True(Top(added) < Top(Named<Text>(card, "AboutText")));
        game.Headless.Click(added);
        Assert.Equal(1, Prefs.GetInt("Sparkles"));
        // One press on a switch that is on by default reports a single false, matching the stored
        // 1.
        Assert.Equal(new[] { false }, heard);
    }

    [Fact]
    public void Reduced_motion_holds_the_screen_shake_off_and_leaves_out_the_level_complete_bursts()
    {
        using var game = new PlayScene();
        var panel = OpenPanel(game);
        var shake = Named<Button>(panel, "VibrationButton");
        game.Headless.Click(Named<Button>(panel, "ReducedMotionButton"));
        Assert.False(shake.interactable, "the screen shake switch can still be changed");
        game.Headless.Click(shake);
        // The shake setting still reads UnPause after a click on its disabled switch; that shaking
        // is really held off shows in the haptics count below.
        Assert.Equal(GameSfxState.UnPause, GameSfxController.Instance!.gameVibration);
        game.Headless.Click(Named<Button>(panel, "CloseButton"));

        // Counted after the clicks on the panel, so only the level completion and the drag that
        // follow can raise it.
        var shakes = game.Host.Haptics.Total;
        game.Menu.LevelComplete();
        game.Headless.StepSeconds(0.5);
        game.Host.Enter();
        Assert.All(game.Menu.levelCompleteParticles, p => Assert.Equal(0, p.GetComponent<ParticleSystem>()!.particleCount));
        game.DragPiece(game.Levels.blocks[0], new Vec2(4.53f, 6.04f));
        game.Headless.StepSeconds(0.5);
        Assert.Equal(shakes, game.Host.Haptics.Total);
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    [Fact]
    public void The_text_size_slider_steps_by_ten_percent_from_the_keys_and_every_label_follows()
    {
        using var game = new PlayScene();
        var panel = OpenPanel(game);
        var nav = HostLocal<PlayerControls>.Get(game.Host)!.Navigation;
        var slider = Named<Slider>(panel, "UiScaleSlider");
        game.Host.Enter();
        nav.Focus(slider);
        // The first key after the mouse (the click that opened the panel) only shows the focus.
        game.Headless.TapKey(KeyCode.RightArrow);
        // The first of these presses only shows the focus, so two of the three move the slider:
        // 100 to 110 to 120.
        game.Headless.TapKey(KeyCode.RightArrow);
        game.Headless.TapKey(KeyCode.RightArrow);

        Assert.Equal(120, Prefs.GetInt(GameSfxController.TextScaleKey));
        Assert.Equal("120 %", Named<Text>(panel, "UiScaleValue").text);
        var caption = Named<Text>(panel, "UiScaleCaption");
        // The authored font size stays as it is and only the drawn size is scaled, compared to
        // three decimals.
        Assert.Equal(caption.fontSize * 1.2f, caption.drawnFontSize, 3);
        // Ten more steps from 120 would give 220, so the 150 expected below shows that the slider
        // stops at its upper end.
        for (var i = 0; i < 10; i++)
        {
            game.Headless.TapKey(KeyCode.RightArrow);
        }
        Assert.Equal(150, Prefs.GetInt(GameSfxController.TextScaleKey));
        // The preference is stored in percent, while the game reads it as a factor: 150 becomes
        // 1.5.
        Assert.Equal(1.5f, UiPreferences.Of(game.Host).TextScale);
    }
}
