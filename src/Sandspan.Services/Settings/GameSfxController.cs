using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;

namespace Sandspan.Services.Settings;

/// <summary>
/// The owner of the player's settings: the music, sound and vibration switches, the music and
/// effect volumes, reduced motion and the text scale. It reads them from Prefs at start, stores
/// every change, and is the only code that sets the mixer's four volume groups: "Music" and
/// "Sound" carry the switch and the volume, the game's own "GameMusic" and "GameSound" below
/// them follow the switch. The haptic calls honour vibration and reduced motion. One instance
/// lives in the splash scene for the whole run; everything else asks it.
/// </summary>
public sealed class GameSfxController : Behaviour
{
    public const string MusicKey = "Music";
    public const string SoundKey = "Sound";
    public const string VibrationKey = "Vibration";

    /// <summary>Volumes in percent, 0 to 100.</summary>
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";

    /// <summary>1 off, 2 on; missing is off.</summary>
    public const string ReducedMotionKey = "ReducedMotion";

    /// <summary>The text scale in percent, 90 to 150.</summary>
    public const string TextScaleKey = "UiScale";

    public const string GameMusicParameter = "GameMusic";
    public const string GameSoundParameter = "GameSound";

    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;

    public const int MaxVolume = 100;

    // The effects' clips are about 10 dB louder than the music loop (RMS); at these levels the
    // effects sit a little above the music, and both sliders have room to go up.
    public const int DefaultMusicVolume = 80;
    public const int DefaultSoundVolume = 50;

    /// <summary>The mixer whose groups the settings set; the game mixer when unset.</summary>
    public AudioMixer? audioMixer;

    private bool _vibrationStatus;
    private int _musicVolume = DefaultMusicVolume;
    private int _soundVolume = DefaultSoundVolume;
    private bool _reducedMotion;

    public GameSfxState gameSoundSfx = GameSfxState.Pause;
    public GameSfxState gameMusicSfx = GameSfxState.Pause;
    public GameSfxState gameVibration = GameSfxState.Pause;

    /// <summary>The controller of the running game, or null before the splash scene made it.</summary>
    public static GameSfxController? Instance => HostLocal<GameSfxController>.Get();

    /// <summary>True when haptics may play.</summary>
    public bool VibrationStatus => _vibrationStatus;

    public bool MusicOn => gameMusicSfx == GameSfxState.UnPause;

    public bool SoundOn => gameSoundSfx == GameSfxState.UnPause;

    public int MusicVolume => _musicVolume;

    public int SoundVolume => _soundVolume;

    /// <summary>The screen shake and the decorative bursts are left out, whatever the vibration switch says.</summary>
    public bool ReducedMotion => _reducedMotion;

    public int TextScalePercent => UiPreferences.Of(GameHost.Require()).TextScalePercent;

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

    /// <summary>Reads every setting and applies it; writes nothing back.</summary>
    public void CheckGameSfxState()
    {
        gameMusicSfx = StoredSwitch.StateOf(StoredSwitch.IsOn(MusicKey));
        if (!MusicOn)
        {
            Log.Info("Music Paused");
        }
        gameSoundSfx = StoredSwitch.StateOf(StoredSwitch.IsOn(SoundKey));
        gameVibration = StoredSwitch.StateOf(StoredSwitch.IsOn(VibrationKey));
        _vibrationStatus = gameVibration == GameSfxState.UnPause;
        _musicVolume = StoredLevel.Read(MusicVolumeKey, 0, MaxVolume, DefaultMusicVolume);
        _soundVolume = StoredLevel.Read(SoundVolumeKey, 0, MaxVolume, DefaultSoundVolume);
        _reducedMotion = StoredSwitch.IsOn(ReducedMotionKey, defaultOn: false);
        var ui = UiPreferences.Of(GameHost.Require());
        ui.ReducedMotion = _reducedMotion;
        ui.TextScalePercent = StoredLevel.Read(TextScaleKey, UiPreferences.MinTextScalePercent, UiPreferences.MaxTextScalePercent, UiPreferences.DefaultTextScalePercent);
        ApplyMixer();
    }

    /// <summary>
    /// Puts all four volume groups back as the settings say: what an ad's audio restore calls,
    /// so that no ad leaves a volume changed.
    /// </summary>
    public void ApplyMixer()
    {
        var m = Mixer;
        m.SetFloat(MusicKey, MusicOn ? VolumeDecibels(_musicVolume) : OffDecibels);
        m.SetFloat(GameMusicParameter, MusicOn ? OnDecibels : OffDecibels);
        m.SetFloat(SoundKey, SoundOn ? VolumeDecibels(_soundVolume) : OffDecibels);
        m.SetFloat(GameSoundParameter, SoundOn ? OnDecibels : OffDecibels);
    }

    /// <summary>Applies and stores the music switch; the caller sets <see cref="gameMusicSfx"/> first.</summary>
    public void ChangeGameMusicState(GameSfxState state)
    {
        Validate(state);
        gameMusicSfx = state;
        ApplyMixer();
        Prefs.SetInt(MusicKey, (int)state);
    }

    /// <summary>Applies and stores the sound switch; the caller sets <see cref="gameSoundSfx"/> first.</summary>
    public void ChangeGameSoundState(GameSfxState state)
    {
        Validate(state);
        gameSoundSfx = state;
        ApplyMixer();
        Prefs.SetInt(SoundKey, (int)state);
    }

    /// <summary>Applies and stores the vibration switch; the caller sets <see cref="gameVibration"/> first.</summary>
    public void ChangeGameVibrationState(GameSfxState state)
    {
        Validate(state);
        _vibrationStatus = state == GameSfxState.UnPause;
        Prefs.SetInt(VibrationKey, (int)state);
    }

    /// <summary>Shows a switch without storing it (the state field and the mixer only), as the after-ad restore of the pacing does.</summary>
    public void ShowMusic(bool on)
    {
        gameMusicSfx = StoredSwitch.StateOf(on);
        ApplyMixer();
    }

    /// <inheritdoc cref="ShowMusic"/>
    public void ShowSound(bool on)
    {
        gameSoundSfx = StoredSwitch.StateOf(on);
        ApplyMixer();
    }

    /// <summary>Sets and stores the music volume (0 to 100 %); the switch stays as it is.</summary>
    public void SetMusicVolume(int percent)
    {
        _musicVolume = StoredLevel.Store(MusicVolumeKey, percent, 0, MaxVolume);
        ApplyMixer();
    }

    /// <summary>Sets and stores the effects volume (0 to 100 %); the switch stays as it is.</summary>
    public void SetSoundVolume(int percent)
    {
        _soundVolume = StoredLevel.Store(SoundVolumeKey, percent, 0, MaxVolume);
        ApplyMixer();
    }

    public void SetReducedMotion(bool on)
    {
        _reducedMotion = on;
        StoredSwitch.Store(ReducedMotionKey, on);
        UiPreferences.Of(GameHost.Require()).ReducedMotion = on;
    }

    /// <summary>Sets and stores the text scale (90 to 150 %).</summary>
    public void SetTextScale(int percent) =>
        UiPreferences.Of(GameHost.Require()).TextScalePercent =
            StoredLevel.Store(TextScaleKey, percent, UiPreferences.MinTextScalePercent, UiPreferences.MaxTextScalePercent);

    /// <summary>
    /// The group level of a volume: 100 % is unity (0 dB), 0 % silence, and between them the gain
    /// follows the square of the slider (50 % is -12 dB), so equal slider steps sound about equal.
    /// </summary>
    public static float VolumeDecibels(int percent) =>
        percent <= 0 ? OffDecibels : Math.Max(OffDecibels, 40f * MathF.Log10(Math.Min(percent, MaxVolume) / (float)MaxVolume));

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

    // On the desktop a haptic preset is a short shake of the picture.
    private void Vibrate(HapticType type)
    {
        if (_vibrationStatus && !_reducedMotion)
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
