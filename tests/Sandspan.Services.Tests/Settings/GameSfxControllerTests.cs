/*
 * Tests the controller behind the music, sound and vibration switches without going through the
 * panel. Each test starts a SettingsGame, some with a seeded prefs file, then compares four things
 * that must agree: the controller's state fields, the mixer levels, the stored keys and the
 * haptics that the host recorded. Loading accepts any stored number and treats only 1 as paused,
 * whereas the change methods accept just Pause and UnPause.
 */
using Sandspan.Engine.Platform;
using Sandspan.Engine.Storage;
using Sandspan.Services.Settings;

namespace Sandspan.Services.Tests.Settings;

public sealed class GameSfxControllerTests
{
    /// <summary>
    /// The order matters: Each_haptic_call_plays_its_own_preset pairs these calls by index with its
    /// expected array, so a new entry needs its preset at the same position there.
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

        Assert.Equal(0f, game.Decibels("Music"));
        Assert.Equal(0f, game.Decibels("Sound"));
        Assert.Equal(GameSfxState.UnPause, game.Controller.gameMusicSfx);
        Assert.Equal(GameSfxState.UnPause, game.Controller.gameSoundSfx);
        Assert.Equal(GameSfxState.UnPause, game.Controller.gameVibration);
        game.Controller.MediumVibration();
        Assert.Equal(1, game.Host.Haptics.Count(HapticType.MediumImpact));
        // Starting with defaults must not write them, so a missing key keeps meaning that the
        // player never changed the switch.
        Assert.False(Prefs.HasKey(GameSfxController.MusicKey) || Prefs.HasKey(GameSfxController.SoundKey) || Prefs.HasKey(GameSfxController.VibrationKey));
    }

    /// <summary>
    /// Only 1 pauses. A missing choice (0), UnPause (2) and an unknown number (7) all start at 0 dB
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData(1, -80f, GameSfxState.Pause, true)]
    [InlineData(0, 0f, GameSfxState.UnPause, false)]
    [InlineData(2, 0f, GameSfxState.UnPause, false)]
    [InlineData(7, 0f, GameSfxState.UnPause, false)]
    public void A_stored_music_value_decides_the_music_level_at_start(int stored, float decibels, GameSfxState state, bool logsPause)
    {
        // In a $$ raw string the double braces insert a value and single braces stay as JSON, so
        // stored 1 writes "Music": 1 and "Sound": 1. The file must exist before the controller
        // starts, hence the seed callback.
        using var game = new SettingsGame(seedPrefs: path => SettingsGame.WritePrefs(path, $$"""{ "int": { "Music": {{stored}}, "Sound": {{stored}} } }"""));

        Assert.Equal(decibels, game.Decibels("Music"));
        Assert.Equal(decibels, game.Decibels("Sound"));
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

        // The state field is set together with the call that stores it, and the stored value
        // becomes 2.
        c.gameVibration = GameSfxState.UnPause;
        c.ChangeGameVibrationState(GameSfxState.UnPause);
        c.HeavyVibration();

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
            // Last is checked after each call to match the preset, and the total after the loop
            // catches a call that plays more than one.
            Assert.Equal(expected[i], game.Host.Haptics.Last);
        }
        Assert.Equal(AllHaptics.Length, game.Host.Haptics.Total);
    }

    /// <summary>
    /// The values 0 and 3 lie just outside the valid pair 1 and 2, and -1 covers negatives.
    /// </summary>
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
            // The name is compared as text, so renaming the parameter of any of the three change
            // methods breaks this check.
            Assert.Equal("state", e.ParamName);
            Assert.Equal((GameSfxState)value, e.ActualValue);
        }

        // After three refusals the levels, the vibration status and the prefs are as they were at
        // start, so a value must be rejected before anything is applied or stored.
        Assert.Equal(0f, game.Decibels("Music"));
        Assert.Equal(0f, game.Decibels("Sound"));
        Assert.True(c.VibrationStatus);
        Assert.False(Prefs.HasKey(GameSfxController.MusicKey) || Prefs.HasKey(GameSfxController.SoundKey) || Prefs.HasKey(GameSfxController.VibrationKey));
    }

    [Fact]
    public void A_custom_level_changes_only_the_mixer_until_the_next_toggle()
    {
        using var game = new SettingsGame();
        var c = game.Controller;

        // A custom level goes to the mixer alone: music drops to -20 dB while its state stays
        // UnPause and no key is written.
        c.ChangeGameMusicWithCustomValue(-20f);
        c.ChangeGameSoundWithCustomValue(-35f);

        Assert.Equal(-20f, game.Decibels("Music"));
        Assert.Equal(-35f, game.Decibels("Sound"));
        Assert.Equal(GameSfxState.UnPause, c.gameMusicSfx);
        Assert.False(Prefs.HasKey(GameSfxController.MusicKey));

        // Applying the switches again overwrites the custom levels: both are UnPause, so -20 and
        // -35 return to 0 dB.
        c.CheckGameSfxState();
        Assert.Equal(0f, game.Decibels("Music"));
        Assert.Equal(0f, game.Decibels("Sound"));
    }

    [Fact]
    public void Storing_happens_on_every_change_even_when_the_value_is_the_same()
    {
        using var game = new SettingsGame();
        var c = game.Controller;

        // Sound is already UnPause and has no stored key on a first run, so reading 2 afterwards
        // proves that the call writes even without a change.
        c.ChangeGameSoundState(GameSfxState.UnPause);

        Assert.Equal(2, Prefs.GetInt(GameSfxController.SoundKey));
        Assert.Equal(0f, game.Decibels("Sound"));
    }
}
