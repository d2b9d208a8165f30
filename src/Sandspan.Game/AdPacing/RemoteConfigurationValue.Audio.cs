/*
 * Applies the player's stored music and sound settings to the mixer and, when one exists, to the
 * effects controller. SetSounds starts the work: it resets the audio settings, then hands the
 * stored values and both switch methods to SoundSwitches.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Storage;
using Sandspan.Game.Audio;
using Sandspan.Services.Settings;

namespace Sandspan.Game.AdPacing;

// Putting the player's music and sound switches back after an ad, on the settings mixer.
public sealed partial class RemoteConfigurationValue
{
    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;

    /// <summary>
    /// The first read keeps the game mixer in the public field, so a mixer assigned earlier wins.
    /// </summary>
    private AudioMixer Mixer => mixer ??= AudioMixer.Game;

    public void MusicController(bool play)
    {
        Mixer.SetFloat(MusicKey, play ? OnDecibels : OffDecibels);
        if (GameSfxController.Instance is { } sfx)
        {
            sfx.gameMusicSfx = play ? GameSfxState.UnPause : GameSfxState.Pause;
        }
    }

    public void SoundsController(bool play)
    {
        Mixer.SetFloat(SoundKey, play ? OnDecibels : OffDecibels);
        if (GameSfxController.Instance is { } sfx)
        {
            sfx.gameSoundSfx = play ? GameSfxState.UnPause : GameSfxState.Pause;
        }
    }

    public void SetSounds()
    {
        AudioSettings.Reset(_audioConfiguration);
        // Awake stores 2 under a missing key, so the fallback 0 applies only if a key is absent
        // after that.
        SoundSwitches.Restore(Prefs.GetInt(MusicKey, 0), Prefs.GetInt(SoundKey, 0), MusicController, SoundsController,
            static () => AudioManager.Instance?.musicSource?.Play());
    }
}
