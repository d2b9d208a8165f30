namespace Sandspan.Engine.Audio;

/// <summary>The audio output configuration of the running host.</summary>
public static class AudioSettings
{
    public static AudioConfiguration GetConfiguration() => AudioSystem.Current.Configuration;

    /// <summary>Applies a configuration; false when it is not one the output can use.</summary>
    public static bool Reset(AudioConfiguration config)
    {
        if (config.sampleRate is < 8000 or > 192_000 || config.dspBufferSize is < 64 or > 16384 || config.speakerChannels is < 1 or > 8)
        {
            return false;
        }
        AudioSystem.Current.Configuration = config;
        return true;
    }
}
