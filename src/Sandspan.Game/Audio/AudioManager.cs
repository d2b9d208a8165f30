using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Services.Settings;

namespace Sandspan.Game.Audio;

/// <summary>
/// The game's sounds: effects by clip name (each with a medium vibration), the click, the
/// countdown tick and the counting sound, and the game's own music and effect groups of the
/// mixer. After an ad it puts the audio output and both groups back as the player left them.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string GameMusicParameter = "GameMusic";
    public const string GameSoundParameter = "GameSound";
    public const string MusicKey = "Music";
    public const string SoundKey = "Sound";
    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;

    /// <summary>The clear sound's name, for scene events that play it.</summary>
    public static readonly string ClearBlock = SoundSynth.ClearBlock;

    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    public AudioSource? clickSource;
    public AudioSource? tickSoundSource;
    public AudioSource? scoreCountSoundSource;
    public List<AudioClip> sfxClips = new();
    public AudioMixer? mixer;
    public AudioSource? bgSound;

    private AudioConfiguration _audioConfiguration = AudioConfiguration.Default;

    public static AudioManager? Instance => HostLocal<AudioManager>.Get();

    /// <summary>The output configuration captured at start, restored after an ad.</summary>
    public AudioConfiguration CapturedConfiguration => _audioConfiguration;

    private AudioMixer Mixer => mixer ??= AudioMixer.Game;

    protected override void Start()
    {
        HostLocal<AudioManager>.Register(this);
        _audioConfiguration = AudioSettings.GetConfiguration();
    }

    /// <summary>Plays every clip of that name once, then a medium vibration (also when no clip matched).</summary>
    public void PlaySfx(string sfxName)
    {
        foreach (var clip in sfxClips)
        {
            if (clip.name == sfxName)
            {
                sfxSource?.PlayOneShot(clip);
            }
        }
        GameSfxController.Instance?.MediumVibration();
    }

    public void ClickButtonSound()
    {
        GameSfxController.Instance?.SoftVibration();
        clickSource?.Play();
    }

    public void RigidHaptic() => GameSfxController.Instance?.RigidVibration();

    public void MusicController(bool play) => Mixer.SetFloat(GameMusicParameter, play ? OnDecibels : OffDecibels);

    public void SoundsController(bool play) => Mixer.SetFloat(GameSoundParameter, play ? OnDecibels : OffDecibels);

    /// <summary>The countdown tick of the revive offer.</summary>
    public void PlayTick() => tickSoundSource?.Play();

    /// <summary>Started and stopped by the HUD around a count-up that asks for sound.</summary>
    public void PlayScoreCount() => scoreCountSoundSource?.Play();

    public void StopScoreCount() => scoreCountSoundSource?.Stop();

    /// <summary>Restores the output and the game's groups after an ad, from the stored switches.</summary>
    public void OnAdClosed()
    {
        AudioSettings.Reset(_audioConfiguration);
        SoundSwitches.Restore(Prefs.GetInt(MusicKey, 2), Prefs.GetInt(SoundKey, 2), MusicController, SoundsController, () => bgSound?.Play());
    }
}
