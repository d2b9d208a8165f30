using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Audio;

/// <summary>
/// The sounding voices of one host. Playback positions advance with unscaled time at the end of
/// every frame, so a clip that ends stops its source even without a device; a back end, when the
/// desktop has one, mirrors the voices onto the speakers.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameHost _host;
    private readonly List<AudioVoice> _voices = new();
    private AudioMixer? _gameMixer;
    private bool _saidSilent;
    private float _listenerVolume = 1f;

    private AudioSystem(GameHost host) => _host = host;

    public static AudioSystem Of(GameHost host) => HostLocal<AudioSystem>.GetOrAdd(host, static h =>
    {
        var s = new AudioSystem(h);
        h.AddFrameHook(FramePhase.AfterRender, s.Advance);
        return s;
    });

    public static AudioSystem Current => Of(GameHost.Require());

    public IAudioBackend? Backend { get; set; }

    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>The game's mixer, made on first use.</summary>
    public AudioMixer GameMixer => _gameMixer ??= AudioMixer.CreateGameMixer();

    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool ListenerPaused { get; set; }

    /// <summary>
    /// Gain on every voice that keeps the sum of the sounding voices' peaks at or below full scale,
    /// so a burst of overlapping sounds is turned down for a moment instead of clipping. It drops
    /// at once and comes back over <see cref="HeadroomReleaseSeconds"/>.
    /// </summary>
    public float MixGain { get; private set; } = 1f;

    public const float HeadroomReleaseSeconds = 0.25f;

    /// <summary>Unscaled seconds of the frame just advanced: how much sound a back end plays for it.</summary>
    public float FrameSeconds { get; private set; }

    public AudioConfiguration Configuration { get; internal set; } = AudioConfiguration.Default;

    /// <summary>Says once that sounds are not heard (no device, or none was asked for).</summary>
    public void ReportSilent(string reason)
    {
        if (_saidSilent)
        {
            return;
        }
        _saidSilent = true;
        _host.Log.Write(LogLevel.Info, $"Audio: {reason}; the game runs silent.");
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        if (Backend is null)
        {
            ReportSilent("no output device");
        }
        var v = new AudioVoice(source, clip, volumeScale, oneShot);
        _voices.Add(v);
        return v;
    }

    internal void StopAll(AudioSource source, bool includeOneShots)
    {
        _voices.RemoveAll(v => ReferenceEquals(v.Source, source) && (includeOneShots || !v.OneShot));
    }

    private void UpdateHeadroom()
    {
        var sum = 0f;
        foreach (var v in _voices)
        {
            if (!v.Paused)
            {
                sum += v.Clip.Peak * v.VolumeBeforeHeadroom(this);
            }
        }
        var target = sum > 1f ? 1f / sum : 1f;
        MixGain = target <= MixGain ? target : Math.Min(target, MixGain + (FrameSeconds / HeadroomReleaseSeconds));
    }

    private void Advance()
    {
        FrameSeconds = Math.Max(0f, _host.Time.UnscaledDeltaTime);
        // Listener pause holds every voice where it is.
        var dt = ListenerPaused ? 0f : FrameSeconds;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed)
            {
                _voices.RemoveAt(i);
                continue;
            }
            if (v.Paused || dt <= 0f)
            {
                continue;
            }
            var len = v.Clip.length;
            var p = v.Position + (dt * Math.Clamp(Math.Abs(v.Source.pitch), 0f, 3f));
            if (p >= len)
            {
                if (v.Loop && len > 0f)
                {
                    p %= len;
                    v.Loops++;
                }
                else
                {
                    _voices.RemoveAt(i);
                    continue;
                }
            }
            v.Position = p;
        }
        UpdateHeadroom();
        try
        {
            Backend?.Sync(this);
        }
        catch (Exception e)
        {
            // A failing device must not stop the game; it goes silent after saying why.
            _host.ReportException(null, "Audio", e);
            Backend = null;
            ReportSilent("the output device failed");
        }
    }
}
