namespace Sandspan.Engine.Audio;

/// <summary>One clip sounding from a source: its play or a one-shot. Back ends mirror these.</summary>
public sealed class AudioVoice
{
    private static long _nextId;

    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Id = Interlocked.Increment(ref _nextId);
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        OneShot = oneShot;
    }

    public long Id { get; }
    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    public bool OneShot { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }

    public bool Paused { get; internal set; }

    /// <summary>Counts wrap-arounds of a looping voice, so a back end can restart its copy.</summary>
    public int Loops { get; internal set; }

    public bool Loop => !OneShot && Source.loop;

    /// <summary>What reaches the speakers: source volume, mute, mixer groups, the listener and the mix's headroom.</summary>
    public float EffectiveVolume(AudioSystem system) => VolumeBeforeHeadroom(system) * system.MixGain;

    internal float VolumeBeforeHeadroom(AudioSystem system)
    {
        if (Source.mute || system.ListenerPaused)
        {
            return 0f;
        }
        var group = Source.outputAudioMixerGroup?.EffectiveGain ?? 1f;
        return Math.Clamp(Source.volume * VolumeScale * group * system.ListenerVolume, 0f, 1f);
    }
}
