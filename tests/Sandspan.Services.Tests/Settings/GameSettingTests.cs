/*
 * Tests the settings panel through its handlers, as its buttons and sliders would drive it. Each
 * test builds a SettingsGame, sets panel fields while the panel is still hidden where it needs to,
 * opens it and calls a handler. Results are read back from the mixer, the stored prefs, the
 * sprites or sliders, and the host's records of haptics, opened addresses and log entries.
 */
using Sandspan.Engine.Storage;
using Sandspan.Services.Settings;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Settings;

public sealed class GameSettingTests
{
    [Fact]
    public void Button_switches_persist_across_runs_and_set_the_mixer_to_0_or_minus_80_decibels()
    {
        using var folder = TestHosts.NewFolder();
        var data = folder.Path;
        // The two games run one after the other on the same folder, so the second can know the
        // switches only from what the first one stored.
        using (var game = new SettingsGame(data))
        {
            game.OpenPanel();
            Assert.Same(SettingsGame.On, game.Panel.musicButton!.sprite);

            game.Panel.OnMusicButtonValueChange();
            game.Panel.OnSoundButtonValueChange();
            game.Panel.OnVibrationButtonValueChange();

            Assert.Equal(-80f, game.Decibels("Music"));
            Assert.Equal(-80f, game.Decibels("Sound"));
            Assert.Same(SettingsGame.Off, game.Panel.musicButton.sprite);
            Assert.Same(SettingsGame.Off, game.Panel.vibrationButton!.sprite);
            // With vibration just switched off, a haptic call must leave the total at 0.
            game.Controller.SoftVibration();
            Assert.Equal(0, game.Host.Haptics.Total);
        }

        using (var again = new SettingsGame(data))
        {
            Assert.Equal(-80f, again.Decibels("Music"));
            Assert.Equal(-80f, again.Decibels("Sound"));
            Assert.Equal(GameSfxState.Pause, again.Controller.gameVibration);
            again.OpenPanel();
            Assert.Same(SettingsGame.Off, again.Panel.soundButton!.sprite);

            // Music was stored as off, so this toggle turns it on and stores 2. Sound must stay at
            // -80, which shows that the switches are independent.
            again.Panel.OnMusicButtonValueChange();

            Assert.Equal(SettingsGame.MusicOnDb, again.Decibels("Music"));
            Assert.Equal(-80f, again.Decibels("Sound"));
            Assert.Equal(2, Prefs.GetInt(GameSfxController.MusicKey));
            Assert.Same(SettingsGame.On, again.Panel.musicButton!.sprite);
        }
    }

    [Fact]
    public void A_slider_press_toggles_once_and_moves_the_slider_without_running_again()
    {
        using var game = new SettingsGame(panelType: GameSettingType.SliderType);
        game.OpenPanel();
        var slider = game.Panel.musicSlider!;
        // Counts change events raised by the slider. The panel moves the slider itself, and if
        // that move raised the event, a handler bound to it would toggle the switch a second time;
        // the count must still be 0 at the end.
        var notified = 0;
        slider.onValueChanged.AddListener(_ => notified++);
        Assert.Equal(1f, slider.value);

        game.Panel.OnMusicSliderValueChange();
        Assert.Equal(0f, slider.value);
        Assert.Equal(GameSfxState.Pause, game.Controller.gameMusicSfx);
        Assert.Equal(-80f, game.Decibels("Music"));
        // 1 is the stored form of off, and 2 of on.
        Assert.Equal(1, Prefs.GetInt(GameSfxController.MusicKey));

        game.Panel.OnMusicSliderValueChange();
        Assert.Equal(1f, slider.value);
        Assert.Equal(GameSfxState.UnPause, game.Controller.gameMusicSfx);
        Assert.Equal(SettingsGame.MusicOnDb, game.Decibels("Music"));

        game.Panel.OnVibrationSliderValueChange();
        Assert.False(game.Controller.VibrationStatus);
        Assert.Equal(0, notified);
    }

    [Fact]
    public void Every_panel_shown_reads_the_current_switches()
    {
        using var game = new SettingsGame(panelType: GameSettingType.SliderType);
        game.Controller.gameSoundSfx = GameSfxState.Pause;
        game.Controller.ChangeGameSoundState(GameSfxState.Pause);

        // The sound switch changed before the panel was first shown, so the slider can be at 0
        // only if the panel reads the controller on opening. Music was not touched and shows 1.
        game.OpenPanel();

        Assert.Equal(0f, game.Panel.soundSlider!.value);
        Assert.Equal(1f, game.Panel.musicSlider!.value);
    }

    [Theory]
    [InlineData(MoreGameAccount.SandspanStudio, "Sandspan+Studio", "https://sandspan.example/privacy-policy")]
    [InlineData(MoreGameAccount.QuietPixelGames, "Quiet+Pixel+Games", "https://quietpixel.example/privacy")]
    [InlineData(MoreGameAccount.DuneLabs, "Dune+Labs", "https://dunelabs.example/legal/privacy")]
    [InlineData(MoreGameAccount.Custom, "Someone+Else", "https://someone.example/p")]
    public void Rate_us_and_more_games_open_the_pages_on_the_site_of_the_privacy_policy(MoreGameAccount account, string term, string privacy)
    {
        using var game = new SettingsGame();
        // The custom fields are filled in for every account, so the rows with a named account also
        // prove that those fields are ignored there.
        game.Panel.moreGameAccount = account;
        game.Panel.customMoreGame = "Someone+Else";
        game.Panel.customPrivacyPolicy = "https://someone.example/p";
        game.OpenPanel();

        game.Panel.RateUs();
        game.Panel.MoreGameButton();
        game.Panel.PrivacyPolicy();

        Assert.Equal(term, game.Panel.MoreGameAccountLink);
        // Keeps only the scheme and host of the policy address, whatever its path: both /privacy
        // and /legal/privacy are cut off. The rate and games pages are expected under that root.
        var site = new Uri(privacy).GetLeftPart(UriPartial.Authority);
        Assert.Equal(new[] { site + "/games/com.sandspan.game/rate", site + "/games", privacy }, game.Host.Application.OpenedUrls);
    }

    [Fact]
    public void A_custom_privacy_link_that_is_not_a_web_page_is_refused()
    {
        using var game = new SettingsGame();
        game.Panel.moreGameAccount = MoreGameAccount.Custom;
        // A well-formed address with a file scheme: it must not be opened, and the refusal must
        // appear once in the log.
        game.Panel.customPrivacyPolicy = "file:///etc/passwd";
        game.OpenPanel();

        game.Panel.PrivacyPolicy();

        Assert.Empty(game.Host.Application.OpenedUrls);
        Assert.Equal(1, game.Host.Log.CountOf("OpenURL refused"));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(1, 4)]
    public void A_panel_of_an_unknown_type_or_account_fails_when_shown(int type, int account)
    {
        using var game = new SettingsGame();
        game.Panel.gameSettingType = (GameSettingType)type;
        game.Panel.moreGameAccount = (MoreGameAccount)account;
        // The test compares with the count before opening, so exceptions from the game's start
        // would not be mistaken for this one.
        var before = game.Host.ExceptionCount;

        // The exception does not reach the test. The host counts it and logs its type name, so the
        // checks look there instead of using Assert.Throws.
        game.OpenPanel();

        Assert.Equal(before + 1, game.Host.ExceptionCount);
        Assert.Contains(game.Host.Log.Entries, e => e.Message.Contains(nameof(ArgumentOutOfRangeException), StringComparison.Ordinal));
    }

    [Fact]
    public void Hide_setting_panel_hides_the_panel()
    {
        using var game = new SettingsGame();
        // The panel starts hidden, so without opening it first the last check would pass even if
        // HideSettingPanel did nothing.
        game.OpenPanel();

        game.Panel.HideSettingPanel();

        Assert.False(game.Panel.gameObject.activeSelf);
    }
}
