/*
 * Tests the controller behind the music, sound, vibration, volume, reduced motion and text scale
 * settings. Most tests start a SettingsGame, some with a prefs file written beforehand, then
 * change a setting and compare the mixer levels, haptic counts or label sizes with what is stored.
 * Stored switches use 1 for off and 2 for on, and volumes and text scale are limited to their
 * ranges when read. The decibel curve is tested directly, without a game.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Platform;
using Sandspan.Engine.UI;
using Sandspan.TestSupport;
using Sandspan.Engine.Storage;
using Sandspan.Services.Settings;

namespace Sandspan.Services.Tests.Settings;

public sealed class GameSfxControllerTests
{
    /// <summary>
    /// The order matters: Each_haptic_call_plays_its_own_preset pairs this list by index with its
    /// expected presets, so an entry added or moved here must be added or moved there too.
    /// </summary>
    private static readonly Action<GameSfxController>[] AllHaptics =
    {
        c => c.SelectionVibration(), c => c.SuccessVibration(), c => c.WarningVibration(),
        c => c.FailureVibration(), c => c.RigidVibration(), c => c.SoftVibration(),
        c => c.LightVibration(), c => c.MediumVibration(), c => c.HeavyVibration(),
    };

    [Fact]
    public void A_first_run_plays_music_sound_and_haptics_and_stores_nothing()
    {
        using var game = new SettingsGame();

        Assert.Equal(SettingsGame.MusicOnDb, game.Decibels("Music"));
        Assert.Equal(SettingsGame.SoundOnDb, game.Decibels("Sound"));
        Assert.Equal(GameSfxState.UnPause, game.Controller.gameMusicSfx);
        Assert.Equal(GameSfxState.UnPause, game.Controller.gameSoundSfx);
        Assert.Equal(GameSfxState.UnPause, game.Controller.gameVibration);
        game.Controller.MediumVibration();
        Assert.Equal(1, game.Host.Haptics.Count(HapticType.MediumImpact));
        // Starting with the defaults must not write them: the three keys stay absent until a
        // switch is changed.
        Assert.False(Prefs.HasKey(GameSfxController.MusicKey) || Prefs.HasKey(GameSfxController.SoundKey) || Prefs.HasKey(GameSfxController.VibrationKey));
    }

    /// <summary>
    /// The same number is stored for both switches. Only 1 turns them off; 0, 2 and 7 all leave
    /// them on.
    /// </summary>
    [Theory]
    [InlineData(1, GameSfxState.Pause, true)]
    [InlineData(0, GameSfxState.UnPause, false)]
    [InlineData(2, GameSfxState.UnPause, false)]
    [InlineData(7, GameSfxState.UnPause, false)]
    public void A_stored_music_value_decides_the_music_level_at_start(int stored, GameSfxState state, bool logsPause)
    {
        // The prefs are written before the game starts, because the levels checked here are those
        // set at start. The doubled dollar sign lets the single JSON braces stand as text while
        // {{stored}} is filled in.
        using var game = new SettingsGame(seedPrefs: path => SettingsGame.WritePrefs(path, $$"""{ "int": { "Music": {{stored}}, "Sound": {{stored}} } }"""));

        var on = state == GameSfxState.UnPause;
        Assert.Equal(on ? SettingsGame.MusicOnDb : -80f, game.Decibels("Music"));
        Assert.Equal(on ? SettingsGame.SoundOnDb : -80f, game.Decibels("Sound"));
        // GameMusic is either 0 or -80 and follows the switch alone, while Music also carries the
        // volume's level.
        Assert.Equal(on ? 0f : -80f, game.Decibels("GameMusic"));
        Assert.Equal(state, game.Controller.gameMusicSfx);
        Assert.Equal(state, game.Controller.gameSoundSfx);
        // Only the music switch says so in the log.
        Assert.Equal(logsPause ? 1 : 0, game.Host.Log.CountOf("Music Paused"));
    }

    [Fact]
    public void With_vibration_off_no_haptic_call_plays_and_switching_it_on_lets_the_next_one_play()
    {
        using var game = new SettingsGame(seedPrefs: path => SettingsGame.WritePrefs(path, """{ "int": { "Vibration": 1 } }"""));
        var c = game.Controller;

        foreach (var haptic in AllHaptics)
        {
            haptic(c);
        }
        Assert.Equal(0, game.Host.Haptics.Total);

        c.gameVibration = GameSfxState.UnPause;
        c.ChangeGameVibrationState(GameSfxState.UnPause);
        c.HeavyVibration();

        // The nine earlier calls left no trace, so one heavy impact shows that muted haptics are
        // dropped and not played later.
        Assert.Equal(1, game.Host.Haptics.Count(HapticType.HeavyImpact));
        Assert.Equal(2, Prefs.GetInt(GameSfxController.VibrationKey));
    }

    [Fact]
    public void Each_haptic_call_plays_its_own_preset()
    {
        using var game = new SettingsGame();
        var expected = new[]
        {
            HapticType.Selection, HapticType.Success, HapticType.Warning, HapticType.Failure, HapticType.RigidImpact,
            HapticType.SoftImpact, HapticType.LightImpact, HapticType.MediumImpact, HapticType.HeavyImpact,
        };

        for (var i = 0; i < AllHaptics.Length; i++)
        {
            AllHaptics[i](game.Controller);
            Assert.Equal(expected[i], game.Host.Haptics.Last);
        }
        // Last only shows the latest preset. The total shows that each call played exactly one,
        // with no extra haptic before it.
        Assert.Equal(AllHaptics.Length, game.Host.Haptics.Total);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_switch_value_other_than_pause_or_unpause_is_refused_and_nothing_changes(int value)
    {
        using var game = new SettingsGame();
        var c = game.Controller;
        var changes = new Action<GameSfxState>[] { c.ChangeGameMusicState, c.ChangeGameSoundState, c.ChangeGameVibrationState };

        foreach (var change in changes)
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => change((GameSfxState)value));
            Assert.Equal("state", e.ParamName);
            Assert.Equal((GameSfxState)value, e.ActualValue);
        }

        // After all three refusals the levels, the vibration switch and the prefs are as they were
        // at the start, so the value must be checked before anything is set or stored.
        Assert.Equal(SettingsGame.MusicOnDb, game.Decibels("Music"));
        Assert.Equal(SettingsGame.SoundOnDb, game.Decibels("Sound"));
        Assert.True(c.VibrationStatus);
        Assert.False(Prefs.HasKey(GameSfxController.MusicKey) || Prefs.HasKey(GameSfxController.SoundKey) || Prefs.HasKey(GameSfxController.VibrationKey));
    }

    [Fact]
    public void A_custom_level_changes_only_the_mixer_until_the_next_toggle()
    {
        using var game = new SettingsGame();
        var c = game.Controller;

        c.ChangeGameMusicWithCustomValue(-20f);
        c.ChangeGameSoundWithCustomValue(-35f);

        // A custom level goes to the mixer only. The switch still says on and nothing is stored,
        // so the level is lost at the next refresh.
        Assert.Equal(-20f, game.Decibels("Music"));
        Assert.Equal(-35f, game.Decibels("Sound"));
        Assert.Equal(GameSfxState.UnPause, c.gameMusicSfx);
        Assert.False(Prefs.HasKey(GameSfxController.MusicKey));

        // Sets the levels again from the switches and volumes, which replaces -20 and -35 with the
        // default levels.
        c.CheckGameSfxState();
        Assert.Equal(SettingsGame.MusicOnDb, game.Decibels("Music"));
        Assert.Equal(SettingsGame.SoundOnDb, game.Decibels("Sound"));
    }

    [Fact]
    public void Storing_happens_on_every_change_even_when_the_value_is_the_same()
    {
        using var game = new SettingsGame();
        var c = game.Controller;

        // The switch is already on, and a first run stores nothing, so the 2 found below can only
        // come from this call.
        c.ChangeGameSoundState(GameSfxState.UnPause);

        Assert.Equal(2, Prefs.GetInt(GameSfxController.SoundKey));
        Assert.Equal(SettingsGame.SoundOnDb, game.Decibels("Sound"));
    }

    // The one reading of a stored switch: 1 off, 2 on, anything else the switch's default.
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(0, true, true)]
    [InlineData(7, false, false)]
    public void A_stored_switch_reads_1_as_off_2_as_on_and_anything_else_as_its_default(int? stored, bool defaultOn, bool on)
    {
        using var game = new SettingsGame();
        // The null rows write nothing and so test a missing key, unlike the 0 and 7 rows, where a
        // key exists but holds neither 1 nor 2.
        if (stored is { } v)
        {
            Prefs.SetInt("Any", v);
        }
        Assert.Equal(on, StoredSwitch.IsOn("Any", defaultOn));
    }

    /// <summary>
    /// Volumes are limited to 0 to 100: 250 becomes 100 and -5 becomes 0, which is silence at -80
    /// decibels.
    /// </summary>
    [Theory]
    [InlineData(null, GameSfxController.DefaultMusicVolume)]
    [InlineData(40, 40)]
    [InlineData(250, 100)]
    [InlineData(-5, 0)]
    public void A_stored_volume_sets_its_group_and_one_out_of_range_is_brought_into_it(int? stored, int volume)
    {
        var json = stored is { } v ? $$"""{ "int": { "MusicVolume": {{v}}, "SoundVolume": {{v}} } }""" : "{}";
        using var game = new SettingsGame(seedPrefs: path => SettingsGame.WritePrefs(path, json));

        Assert.Equal(volume, game.Controller.MusicVolume);
        Assert.Equal(volume == 0 ? -80f : GameSfxController.VolumeDecibels(volume), game.Decibels("Music"));
        // In the null row volume holds the music default, so sound is compared with its own
        // default.
        Assert.Equal(stored is null ? GameSfxController.DefaultSoundVolume : volume, game.Controller.SoundVolume);
    }

    [Fact]
    public void A_volume_set_while_the_switch_is_off_stays_silent_until_the_switch_is_on_and_is_kept_for_the_next_run()
    {
        using var folder = TestHosts.NewFolder();
        using (var game = new SettingsGame(folder.Path))
        {
            var c = game.Controller;
            c.ChangeGameSoundState(GameSfxState.Pause);
            // The volume is accepted while sound is off, but both Sound and GameSound must stay at
            // -80. Switching on then gives the level for 30, not the default one.
            c.SetSoundVolume(30);
            Assert.Equal(-80f, game.Decibels("Sound"));
            Assert.Equal(-80f, game.Decibels("GameSound"));

            c.ChangeGameSoundState(GameSfxState.UnPause);
            Assert.Equal(GameSfxController.VolumeDecibels(30), game.Decibels("Sound"));
            Assert.Equal(0f, game.Decibels("GameSound"));
            Assert.Equal(SettingsGame.MusicOnDb, game.Decibels("Music"));
        }
        // A second game on the same folder shows that the volume was stored, even though it was
        // set while the switch was off.
        using var again = new SettingsGame(folder.Path);
        Assert.Equal(30, again.Controller.SoundVolume);
        Assert.Equal(GameSfxController.VolumeDecibels(30), again.Decibels("Sound"));
    }

    [Fact]
    public void Volumes_follow_the_square_of_the_slider_from_silence_to_unity()
    {
        Assert.Equal(-80f, GameSfxController.VolumeDecibels(0));
        // The slider is squared as a gain: 50 gives 0.5 x 0.5 = 0.25, and 20 x log10(0.25) is
        // about -12.04. Values above 100 stay at 0 decibels, so 180 does not amplify.
        Assert.Equal(-12.04f, GameSfxController.VolumeDecibels(50), 2);
        Assert.Equal(0f, GameSfxController.VolumeDecibels(100));
        Assert.Equal(0f, GameSfxController.VolumeDecibels(180));
        // Starts at 1 because the same rule gives 20 x log10(0.0001) = -80 there, level with
        // silence, so a strict rise from 0 to 1 cannot be expected.
        for (var p = 1; p < 100; p++)
        {
            Assert.True(GameSfxController.VolumeDecibels(p) < GameSfxController.VolumeDecibels(p + 1));
        }
    }

    // Reduced motion turns off the screen shake whatever its own switch says, and the particle bursts.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void The_screen_shake_and_the_bursts_play_only_without_reduced_motion(bool vibration, bool reducedMotion, bool shakes)
    {
        using var game = new SettingsGame();
        var c = game.Controller;
        c.ChangeGameVibrationState(vibration ? GameSfxState.UnPause : GameSfxState.Pause);
        c.SetReducedMotion(reducedMotion);
        var burst = new GameObject("Burst").AddComponent<Sandspan.Engine.Rendering.ParticleSystem>();
        // Keeps the burst from starting by itself, so the particles counted below come from the
        // Play call alone.
        burst.playOnAwake = false;

        c.HeavyVibration();
        burst.Play();

        Assert.Equal(shakes ? 1 : 0, game.Host.Haptics.Total);
        Assert.Equal(reducedMotion ? 0 : burst.burstCount, burst.particleCount);
        Assert.Equal(reducedMotion ? 2 : 1, Prefs.GetInt(GameSfxController.ReducedMotionKey));
        // Reduced motion overrides the vibration switch without rewriting it: with both on, no
        // haptic plays but the key still holds 2.
        Assert.Equal(vibration ? 2 : 1, Prefs.GetInt(GameSfxController.VibrationKey));
    }

    /// <summary>
    /// The scale is limited to 90 to 150 when read, so 400 draws a 40 point label at 60 and 10
    /// draws it at 36.
    /// </summary>
    [Theory]
    [InlineData(null, 100)]
    [InlineData(130, 130)]
    [InlineData(400, 150)]
    [InlineData(10, 90)]
    public void The_stored_text_scale_scales_every_label_within_90_to_150_percent(int? stored, int percent)
    {
        var json = stored is { } v ? $$"""{ "int": { "UiScale": {{v}} } }""" : "{}";
        using var game = new SettingsGame(seedPrefs: path => SettingsGame.WritePrefs(path, json));
        var label = GameObject.WithTransform<RectTransform>("Label").AddComponent<Text>();
        label.fontSize = 40;

        Assert.Equal(percent, game.Controller.TextScalePercent);
        Assert.Equal(40f * percent / 100f, label.drawnFontSize, 3);

        game.Controller.SetTextScale(120);
        // The label already exists when the scale changes, so it must follow without being made
        // again: 40 x 120 / 100 = 48.
        Assert.Equal(48f, label.drawnFontSize, 3);
        Assert.Equal(120, Prefs.GetInt(GameSfxController.TextScaleKey));
    }
}
