using Sandspan.Engine.Core;

namespace Sandspan.Engine.Audio;

/// <summary>Plays a clip (and one-shots) through a mixer group. Disabling or destroying it stops it.</summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoice? _main;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _started;

    public AudioClip? clip { get; set; }

    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0..3.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    }

    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; } = true;
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>True while the clip started by <see cref="Play"/> sounds (one-shots do not count).</summary>
    public bool isPlaying => _main is not null && !_main.Paused && AudioSystem.Current.Voices.Contains(_main);

    /// <summary>Seconds into the playing clip; setting it seeks.</summary>
    public float time
    {
        get => _main is not null && AudioSystem.Current.Voices.Contains(_main) ? _main.Position : 0f;
        set
        {
            if (_main is not null && clip is not null)
            {
                _main.Position = Math.Clamp(value, 0f, clip.length);
            }
        }
    }

    public void Play()
    {
        var system = AudioSystem.Current;
        system.StopAll(this, includeOneShots: false);
        _main = clip is null || !isActiveAndEnabled ? null : system.Start(this, clip, 1f, oneShot: false);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is not null && isActiveAndEnabled)
        {
            AudioSystem.Current.Start(this, oneShot, Math.Clamp(volumeScale, 0f, 1f), oneShot: true);
        }
    }

    public void Stop()
    {
        AudioSystem.Current.StopAll(this, includeOneShots: false);
        _main = null;
    }

    public void Pause()
    {
        if (_main is not null)
        {
            _main.Paused = true;
        }
    }

    public void UnPause()
    {
        if (_main is not null)
        {
            _main.Paused = false;
        }
    }

    // Scenes built in code set the clip after adding the source, so the first play waits for Start.
    protected internal override void Start()
    {
        _started = true;
        if (playOnAwake && clip is not null && !isPlaying)
        {
            Play();
        }
    }

    protected internal override void OnEnable()
    {
        if (_started && playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => HostLocal<AudioSystem>.Get()?.StopAll(this, includeOneShots: true);

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _main = null;
        _started = false;
    }
}
