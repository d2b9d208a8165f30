/*
 * Checks how the audio manager plays effects, vibrates and sets the mixer groups, in a small scene
 * holding only the sound objects. The test framework makes a new instance of the class for each
 * test, so the constructor gives each one its own host and scene, and Dispose ends them. The tests
 * then call the manager directly and read the results from the current audio system's voices, the
 * game mixer and the host's haptics record.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Platform;
using Sandspan.Game.Audio;
using Sandspan.Services.Settings;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _game;
    /// <summary>
    /// Set by the scene callback in the constructor, so it is null until that scene has been built.
    /// </summary>
    private AudioManager _audio = null!;

    public AudioManagerTests()
    {
        // Registering only stores how to build the scene. LoadScene below has to run before a test
        // can use the manager.
        _game = TestHosts.Headless(registerScenes: host => host.Scenes.Register(0, "Audio", _ =>
        {
            new GameObject("Game Sfx").AddComponent<GameSfxController>();
            var go = new GameObject("Audio");
            _audio = go.AddComponent<AudioManager>();
            _audio.sfxSource = go.AddComponent<AudioSource>();
            // Automatic playback is off on all three sources, so the voices a test finds come from
            // its own calls.
            _audio.sfxSource.playOnAwake = false;
            _audio.bgSound = go.AddComponent<AudioSource>();
            _audio.bgSound.playOnAwake = false;
            _audio.bgSound.clip = SoundSynth.MusicLoop();
            _audio.bgSound.loop = true;
            _audio.clickSource = go.AddComponent<AudioSource>();
            _audio.clickSource.playOnAwake = false;
            _audio.clickSource.clip = SoundSynth.ClickSound();
            _audio.sfxClips = SoundSynth.EffectClips();
        }));
        _game.LoadScene(0);
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Counts voices by the identity of their source, so two clips overlapping on one source count
    /// as two.
    /// </summary>
    private int VoicesOn(AudioSource source) => AudioSystem.Current.Voices.Count(v => ReferenceEquals(v.Source, source));

    /// <summary>
    /// Fails the test for a parameter the mixer does not know, so a misspelt name cannot pass as a
    /// level.
    /// </summary>
    private float Db(string parameter)
    {
        Assert.True(AudioMixer.Game.GetFloat(parameter, out var db));
        return db;
    }

    [Fact]
    public void Every_clip_of_the_name_plays_once_and_one_medium_vibration_follows()
    {
        // The list already holds one clip of this name, so the call must start two voices. The
        // single vibration shows that it belongs to the call and not to each clip.
        _audio.sfxClips.Add(SoundSynth.Drop());

        _audio.PlaySfx("DropBlock");

        Assert.Equal(2, VoicesOn(_audio.sfxSource!));
        Assert.All(AudioSystem.Current.Voices, v => Assert.Equal("DropBlock", v.Clip.name));
        Assert.Equal(1, _game.Host.Haptics.Count(HapticType.MediumImpact));
    }

    [Fact]
    public void A_name_without_a_clip_is_silent_but_still_vibrates()
    {
        _audio.PlaySfx("Pickblock");

        Assert.Equal(0, VoicesOn(_audio.sfxSource!));
        Assert.Equal(1, _game.Host.Haptics.Count(HapticType.MediumImpact));
    }

    [Fact]
    public void A_click_plays_the_click_with_a_soft_vibration_unless_vibration_is_off()
    {
        _audio.ClickButtonSound();
        Assert.True(_audio.clickSource!.isPlaying);
        Assert.Equal(1, _game.Host.Haptics.Count(HapticType.SoftImpact));

        var sfx = GameSfxController.Instance!;
        sfx.gameVibration = GameSfxState.Pause;
        sfx.ChangeGameVibrationState(GameSfxState.Pause);
        _audio.ClickButtonSound();
        _audio.RigidHaptic();
        _audio.PlaySfx("PIckBlock");

        // The total is still the one soft impact from the first click: the second click, the rigid
        // haptic and the effect added nothing.
        Assert.Equal(1, _game.Host.Haptics.Total);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void After_an_ad_every_group_is_as_the_settings_say_and_the_music_restarts_only_when_on(bool music, bool sound)
    {
        // The settings are made first and then overwritten, so the levels checked at the end can
        // only come from OnAdClosed applying them again.
        var settings = GameSfxController.Instance!;
        settings.ChangeGameMusicState(StoredSwitch.StateOf(music));
        settings.ChangeGameSoundState(StoredSwitch.StateOf(sound));
        settings.SetMusicVolume(60);
        // An ad took the output and the groups over with its own setup.
        foreach (var group in new[] { "Music", "Sound", "GameMusic", "GameSound" })
        {
            AudioMixer.Game.SetFloat(group, -20f);
        }
        Assert.True(AudioSettings.Reset(new AudioConfiguration(44100, 512, 1)));

        _audio.OnAdClosed();

        // Music and Sound carry the chosen volume, while GameMusic and GameSound are plain
        // switches, 0 dB for on and -80 dB for off.
        Assert.Equal(music ? GameSfxController.VolumeDecibels(60) : -80f, Db("Music"));
        Assert.Equal(music ? 0f : -80f, Db("GameMusic"));
        Assert.Equal(sound ? GameSfxController.VolumeDecibels(GameSfxController.DefaultSoundVolume) : -80f, Db("Sound"));
        Assert.Equal(sound ? 0f : -80f, Db("GameSound"));
        Assert.Equal(music, _audio.bgSound!.isPlaying);
        Assert.Equal(AudioConfiguration.Default, AudioSettings.GetConfiguration());
    }

    [Fact]
    public void The_game_switches_set_their_own_groups_and_leave_the_settings_groups_alone()
    {
        _audio.MusicController(false);
        _audio.SoundsController(false);

        Assert.Equal(-80f, Db("GameMusic"));
        Assert.Equal(-80f, Db("GameSound"));
        // These two still hold the default volumes, since nothing in this test changes a setting.
        Assert.Equal(GameSfxController.VolumeDecibels(GameSfxController.DefaultMusicVolume), Db("Music"));
        Assert.Equal(GameSfxController.VolumeDecibels(GameSfxController.DefaultSoundVolume), Db("Sound"));
        Assert.Same(_audio, AudioManager.Instance);
    }
}
