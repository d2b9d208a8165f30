namespace Sandspan.Engine.Audio;

/// <summary>Sound as float PCM samples (interleaved channels, -1..1), made in code or read from a WAV file.</summary>
public sealed class AudioClip
{
    private readonly float[] _data;
    private float _peak;
    private int _peakVersion = -1;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int samples => _data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>Bumped by <see cref="SetData"/> so a back end knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The largest absolute sample, worked out once per version of the data.</summary>
    public float Peak
    {
        get
        {
            if (_peakVersion != Version)
            {
                var peak = 0f;
                foreach (var v in _data)
                {
                    peak = Math.Max(peak, Math.Abs(v));
                }
                _peak = Math.Min(peak, 1f);
                _peakVersion = Version;
            }
            return _peak;
        }
    }

    /// <summary>The samples in place (interleaved), for back ends.</summary>
    public ReadOnlySpan<float> Data => _data;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSamples, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frequency, 384_000);
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>Copies interleaved samples in, starting at a sample frame.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + data.Length > _data.Length)
        {
            return false;
        }
        data.CopyTo(_data.AsSpan((int)start));
        Version++;
        return true;
    }

    /// <summary>Reads a RIFF WAVE file of 8, 16, 24 or 32-bit integer PCM or 32-bit float samples.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> bytes, string name) => WavReader.Read(bytes, name, (n, d, c, f) => new AudioClip(n, d, c, f));
}
