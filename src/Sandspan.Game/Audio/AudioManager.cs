using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Services.Settings;

namespace Sandspan.Game.Audio;

/// <summary>
/// The game's sounds: effects by clip name (each with a medium vibration), the click, the
/// countdown tick and the counting sound, and the game's own music and effect groups of the
/// mixer. After an ad it puts the audio output and every volume back as the settings say.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string GameMusicParameter = GameSfxController.GameMusicParameter;
    public const string GameSoundParameter = GameSfxController.GameSoundParameter;
    public const float OnDecibels = GameSfxController.OnDecibels;
    public const float OffDecibels = GameSfxController.OffDecibels;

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

    /// <summary>After an ad: the output as captured at start, every volume group as the settings say, and the music again when it is on.</summary>
    public void OnAdClosed() => RestoreAfterAd(_audioConfiguration, bgSound);

    /// <summary>The one restore after an ad, for every caller: it asks the settings and changes nothing they do not say.</summary>
    internal static void RestoreAfterAd(AudioConfiguration output, AudioSource? music)
    {
        AudioSettings.Reset(output);
        if (GameSfxController.Instance is not { } settings)
        {
            return;
        }
        settings.ApplyMixer();
        if (settings.MusicOn)
        {
            music?.Play();
        }
    }
}
