using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Storage;

namespace Sandspan.Services.Settings;

/// <summary>
/// The player's music, sound and vibration switches: read from Prefs at start, applied to the
/// mixer's "Music" and "Sound" volumes, and honoured by the haptic calls. One instance lives in
/// the splash scene for the whole run.
/// </summary>
public sealed class GameSfxController : Behaviour
{
    public const string MusicKey = "Music";
    public const string SoundKey = "Sound";
    public const string VibrationKey = "Vibration";

    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;

    /// <summary>The mixer whose "Music" and "Sound" parameters the switches set; the game mixer when unset.</summary>
    public AudioMixer? audioMixer;

    private bool _vibrationStatus;

    public GameSfxState gameSoundSfx = GameSfxState.Pause;
    public GameSfxState gameMusicSfx = GameSfxState.Pause;
    public GameSfxState gameVibration = GameSfxState.Pause;

    /// <summary>The controller of the running game, or null before the splash scene made it.</summary>
    public static GameSfxController? Instance => HostLocal<GameSfxController>.Get();

    /// <summary>True when haptics may play.</summary>
    public bool VibrationStatus => _vibrationStatus;

    private AudioMixer Mixer => audioMixer ??= AudioMixer.Game;

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            return;
        }
        HostLocal<GameSfxController>.Set(this);
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => CheckGameSfxState();

    /// <summary>Reads the three switches and applies them; writes nothing back.</summary>
    public void CheckGameSfxState()
    {
        if (Prefs.GetInt(MusicKey, 0) == (int)GameSfxState.Pause)
        {
            Mixer.SetFloat(MusicKey, OffDecibels);
            Log.Info("Music Paused");
            gameMusicSfx = GameSfxState.Pause;
        }
        else
        {
            Mixer.SetFloat(MusicKey, OnDecibels);
            gameMusicSfx = GameSfxState.UnPause;
        }

        if (Prefs.GetInt(SoundKey, 0) == (int)GameSfxState.Pause)
        {
            Mixer.SetFloat(SoundKey, OffDecibels);
            gameSoundSfx = GameSfxState.Pause;
        }
        else
        {
            Mixer.SetFloat(SoundKey, OnDecibels);
            gameSoundSfx = GameSfxState.UnPause;
        }

        if (Prefs.GetInt(VibrationKey, 0) == (int)GameSfxState.Pause)
        {
            _vibrationStatus = false;
            gameVibration = GameSfxState.Pause;
        }
        else
        {
            _vibrationStatus = true;
            gameVibration = GameSfxState.UnPause;
        }
    }

    /// <summary>Applies and stores the music switch; the caller sets <see cref="gameMusicSfx"/> first.</summary>
    public void ChangeGameMusicState(GameSfxState state)
    {
        Validate(state);
        Mixer.SetFloat(MusicKey, state == GameSfxState.UnPause ? OnDecibels : OffDecibels);
        Prefs.SetInt(MusicKey, (int)state);
    }

    /// <summary>Applies and stores the sound switch; the caller sets <see cref="gameSoundSfx"/> first.</summary>
    public void ChangeGameSoundState(GameSfxState state)
    {
        Validate(state);
        Mixer.SetFloat(SoundKey, state == GameSfxState.UnPause ? OnDecibels : OffDecibels);
        Prefs.SetInt(SoundKey, (int)state);
    }

    /// <summary>Applies and stores the vibration switch; the caller sets <see cref="gameVibration"/> first.</summary>
    public void ChangeGameVibrationState(GameSfxState state)
    {
        Validate(state);
        _vibrationStatus = state == GameSfxState.UnPause;
        Prefs.SetInt(VibrationKey, (int)state);
    }

    /// <summary>Sets the effects level in decibels for now; the switch and Prefs stay as they are.</summary>
    public void ChangeGameSoundWithCustomValue(float range) => Mixer.SetFloat(SoundKey, range);

    /// <summary>Sets the music level in decibels for now; the switch and Prefs stay as they are.</summary>
    public void ChangeGameMusicWithCustomValue(float range) => Mixer.SetFloat(MusicKey, range);

    public void SelectionVibration() => Vibrate(HapticType.Selection);

    public void SuccessVibration() => Vibrate(HapticType.Success);

    public void WarningVibration() => Vibrate(HapticType.Warning);

    public void FailureVibration() => Vibrate(HapticType.Failure);

    public void RigidVibration() => Vibrate(HapticType.RigidImpact);

    public void SoftVibration() => Vibrate(HapticType.SoftImpact);

    public void LightVibration() => Vibrate(HapticType.LightImpact);

    public void MediumVibration() => Vibrate(HapticType.MediumImpact);

    public void HeavyVibration() => Vibrate(HapticType.HeavyImpact);

    private void Vibrate(HapticType type)
    {
        if (_vibrationStatus)
        {
            Haptics.Play(type);
        }
    }

    private static void Validate(GameSfxState state)
    {
        if (state is not (GameSfxState.Pause or GameSfxState.UnPause))
        {
            throw new ArgumentOutOfRangeException(nameof(state), state, "A switch is either Pause (1) or UnPause (2).");
        }
    }
}
