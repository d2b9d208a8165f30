namespace Sandspan.Engine.Audio;

/// <summary>How the audio output is set up; captured at start and restored after an ad.</summary>
public readonly record struct AudioConfiguration(int sampleRate, int dspBufferSize, int speakerChannels)
{
    public static AudioConfiguration Default { get; } = new(48000, 1024, 2);
}
