using Sandspan.Game.Audio;
using Sandspan.Services.Settings;

namespace Sandspan.Game.AdPacing;

// The pacing's own after-ad restore, bindable from the scene: it goes through the same
// settings owner as the audio manager's, so both restore the same volumes.
public sealed partial class RemoteConfigurationValue
{
    /// <summary>Shows the music switch on the mixer and in the settings, without storing it.</summary>
    public void MusicController(bool play) => GameSfxController.Instance?.ShowMusic(play);

    /// <summary>Shows the sound switch on the mixer and in the settings, without storing it.</summary>
    public void SoundsController(bool play) => GameSfxController.Instance?.ShowSound(play);

    /// <summary>The output captured at creation, every volume as the settings say, and the game music again when it is on.</summary>
    public void SetSounds() => AudioManager.RestoreAfterAd(_audioConfiguration, AudioManager.Instance?.musicSource);
}
