/*
 * Checks AudioManager through what it leaves behind: voices in AudioSystem, haptic counts on the
 * host and decibel values in the shared AudioMixer.Game. The constructor registers a small scene
 * whose callback builds the manager with its sources and synthesised clips, then loads it and
 * steps one frame. xUnit creates a new instance of the class for each test case, so each one
 * starts with its own host, which Dispose releases.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Storage;
using Sandspan.Game.Audio;
using Sandspan.Services.Settings;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _game;
    private AudioManager _audio = null!;

    public AudioManagerTests()
    {
        // The callback assigns _audio only when LoadScene runs it, so the field is unusable before
        // that call.
        _game = TestHosts.Headless(registerScenes: host => host.Scenes.Register(0, "Audio", _ =>
        {
            new GameObject("Game Sfx").AddComponent<GameSfxController>();
            var go = new GameObject("Audio");
            _audio = go.AddComponent<AudioManager>();
            _audio.sfxSource = go.AddComponent<AudioSource>();
            // With playOnAwake off, any voice or isPlaying a test sees comes from the call under
            // test.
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

    private int VoicesOn(AudioSource source) => AudioSystem.Current.Voices.Count(v => ReferenceEquals(v.Source, source));

    /// <summary>
    /// Fails the test if the mixer has no such parameter, rather than comparing a meaningless
    /// default.
    /// </summary>
    private float Db(string parameter)
    {
        Assert.True(AudioMixer.Game.GetFloat(parameter, out var db));
        return db;
    }

    [Fact]
    public void Every_clip_of_the_name_plays_once_and_one_medium_vibration_follows()
    {
        // EffectClips already holds one DropBlock clip, so this second one makes two voices from a
        // single PlaySfx call, yet still one vibration.
        _audio.sfxClips.Add(SoundSynth.Drop());

        _audio.PlaySfx("DropBlock");

        Assert.Equal(2, VoicesOn(_audio.sfxSource!));
        Assert.All(AudioSystem.Current.Voices, v => Assert.Equal("DropBlock", v.Clip.name));
        Assert.Equal(1, _game.Host.Haptics.Count(HapticType.MediumImpact));
    }

    [Fact]
    public void A_name_without_a_clip_is_silent_but_still_vibrates()
    {
        // Differs from the existing clip name PIckBlock only in letter case, so the lookup has to
        // be case-sensitive for this to stay silent.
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

        // The total is still the 1 from the first click: the click, the rigid haptic and the
        // effect made after the switch add none.
        Assert.Equal(1, _game.Host.Haptics.Total);
    }

    /// <summary>
    /// A stored 1 mutes its group to -80 dB, 2 opens it to 0 dB, and a missing key acts like 2.
    /// Other values, such as 0 or 3, leave the group where it was and do not restart the music.
    /// </summary>
    [Theory]
    [InlineData(1, 2, -80f, 0f, false)]
    [InlineData(2, 1, 0f, -80f, true)]
    [InlineData(null, null, 0f, 0f, true)]
    [InlineData(0, 3, -20f, -20f, false)]
    public void After_an_ad_the_stored_switches_set_the_game_groups_and_the_music_restarts_only_when_on(int? music, int? sound, float musicDb, float soundDb, bool restarted)
    {
        // Starting from -20 dB, which no switch sets, tells a group left alone from one set to 0
        // or -80.
        AudioMixer.Game.SetFloat("GameMusic", -20f);
        AudioMixer.Game.SetFloat("GameSound", -20f);
        if (music is { } m)
        {
            Prefs.SetInt("Music", m);
        }
        if (sound is { } s)
        {
            Prefs.SetInt("Sound", s);
        }
        // An ad took the output over with its own setup.
        Assert.True(AudioSettings.Reset(new AudioConfiguration(44100, 512, 1)));

        _audio.OnAdClosed();

        Assert.Equal(musicDb, Db("GameMusic"));
        Assert.Equal(soundDb, Db("GameSound"));
        Assert.Equal(restarted, _audio.bgSound!.isPlaying);
        // Closing the ad must also bring back the default output configuration in place of the
        // 44100, 512, 1 setup.
        Assert.Equal(AudioConfiguration.Default, AudioSettings.GetConfiguration());
    }

    [Fact]
    public void The_game_switches_set_their_own_groups_and_leave_the_settings_groups_alone()
    {
        _audio.MusicController(false);
        _audio.SoundsController(false);

        Assert.Equal(-80f, Db("GameMusic"));
        Assert.Equal(-80f, Db("GameSound"));
        Assert.Equal(0f, Db("Music"));
        Assert.Equal(0f, Db("Sound"));
        Assert.Same(_audio, AudioManager.Instance);
    }
}
