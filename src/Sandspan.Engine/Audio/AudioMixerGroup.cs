namespace Sandspan.Engine.Audio;

/// <summary>A bus of a mixer: its volume in decibels applies to it and every group below it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>Volume in decibels, -80 (silent) to +20.</summary>
    public float volumeDb { get; internal set; }

    /// <summary>The linear gain of this group and everything above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = 1f;
            for (var x = this; x is not null; x = x.parent)
            {
                g *= AudioMixer.DecibelsToGain(x.volumeDb);
            }
            return g;
        }
    }

    public override string ToString() => name;
}
