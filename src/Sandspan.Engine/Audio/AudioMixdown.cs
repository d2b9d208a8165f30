using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Audio;

/// <summary>
/// Mixes the host's voices the way the output device does (each voice from its own start, at its
/// effective volume, resampled by clip rate and pitch, summed and clipped to full scale) into
/// 16-bit stereo PCM, frame by frame in step with the game's unscaled time. The samples go to a
/// WAV stream, are kept for reading, or both.
/// </summary>
public sealed class AudioMixdown : IAudioBackend, IDisposable
{
    public const int SampleRate = 48_000;
    public const int Channels = 2;

    private readonly VoiceStates<Cursor> _cursors = new();
    private readonly Func<AudioVoice, Cursor> _newCursor = v => new Cursor { Loops = v.Loops };
    private WavStreamWriter? _wav;
    private Log? _log;
    private readonly bool _keep;
    private float[] _mix = new float[2048 * Channels];
    private short[] _pcm = new short[2048 * Channels];
    private short[] _kept = Array.Empty<short>();
    private long _keptLength;
    private double _seconds;
    private bool _disposed;

    /// <param name="output">WAV bytes are written here (the stream is owned and closed on dispose); null writes none.</param>
    /// <param name="keepSamples">Keeps every mixed sample in memory for <see cref="Samples"/>.</param>
    public AudioMixdown(Stream? output, bool keepSamples = false)
    {
        _wav = output is null ? null : new WavStreamWriter(output, SampleRate, Channels);
        _keep = keepSamples;
    }

    /// <summary>Opens <paramref name="path"/> (its folder is made) and streams the mix into it as a WAV file.</summary>
    public static AudioMixdown ToFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }
        return new AudioMixdown(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
    }

    /// <summary>Sample frames mixed so far (one sample per channel each).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The kept interleaved samples (empty unless asked for).</summary>
    public ReadOnlySpan<short> Samples => _kept.AsSpan(0, (int)_keptLength);

    /// <summary>The sample frame that the next game frame's sound starts at.</summary>
    public long FrameAt(double seconds) => (long)Math.Floor(seconds * SampleRate);

    public void Sync(AudioSystem system)
    {
        if (_disposed)
        {
            return;
        }
        // Sync runs inside the host's frame; its log is the one to tell about a failing file.
        _log = Log.Current;
        _seconds += system.FrameSeconds;
        var frames = (int)Math.Max(0, FrameAt(_seconds) - FramesMixed);
        EnsureCapacity(frames);
        var mix = _mix.AsSpan(0, frames * Channels);
        mix.Clear();
        _cursors.BeginFrame();
        foreach (var v in system.Voices)
        {
            var c = _cursors.Get(v, _newCursor, out var isNew);
            if (!isNew && c.Loops != v.Loops)
            {
                // The engine wrapped a looping voice; the device restarts its copy there.
                c.Loops = v.Loops;
                c.Position = 0;
                c.Finished = false;
            }
            if (v.Paused || c.Finished)
            {
                continue;
            }
            MixVoice(v, c, v.EffectiveVolume(system), mix);
        }
        _cursors.EndFrame();
        var pcm = _pcm.AsSpan(0, mix.Length);
        for (var i = 0; i < mix.Length; i++)
        {
            var s = Math.Clamp(mix[i], -1f, 1f);
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        FramesMixed += frames;
        try
        {
            _wav?.Write(pcm);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            GiveUpFile(e);
        }
        if (_keep)
        {
            Keep(pcm);
        }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    private void GiveUpFile(Exception e)
    {
        var wav = _wav!;
        _wav = null;
        (_log ?? Log.Current).Write(LogLevel.Warning, $"Audio: the sound file could not be written ({e.Message}); it ends here and the game goes on.");
        wav.Abandon();
    }

    private static void MixVoice(AudioVoice v, Cursor c, float volume, Span<float> mix)
    {
        var clip = v.Clip;
        var data = clip.Data;
        var length = clip.samples;
        var step = clip.frequency / (double)SampleRate * Math.Max(0.01f, Math.Abs(v.Source.pitch));
        var frames = mix.Length / Channels;
        var pos = c.Position;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!v.Loop)
                {
                    c.Finished = true;
                    break;
                }
                pos -= length;
            }
            var i = (int)pos;
            var t = (float)(pos - i);
            var next = i + 1 < length ? i + 1 : (v.Loop ? 0 : i);
            if (clip.channels == 1)
            {
                var s = data[i] + ((data[next] - data[i]) * t);
                mix[f * 2] += s * volume;
                mix[(f * 2) + 1] += s * volume;
            }
            else
            {
                var a = i * clip.channels;
                var b = next * clip.channels;
                mix[f * 2] += (data[a] + ((data[b] - data[a]) * t)) * volume;
                mix[(f * 2) + 1] += (data[a + 1] + ((data[b + 1] - data[a + 1]) * t)) * volume;
            }
            pos += step;
        }
        c.Position = pos;
    }

    private void EnsureCapacity(int frames)
    {
        if (frames * Channels <= _mix.Length)
        {
            return;
        }
        var size = Math.Max(frames * Channels, _mix.Length * 2);
        _mix = new float[size];
        _pcm = new short[size];
    }

    private void Keep(ReadOnlySpan<short> pcm)
    {
        if (_keptLength + pcm.Length > _kept.Length)
        {
            Array.Resize(ref _kept, (int)Math.Max(_keptLength + pcm.Length, Math.Max(_kept.Length * 2L, SampleRate * Channels)));
        }
        pcm.CopyTo(_kept.AsSpan((int)_keptLength));
        _keptLength += pcm.Length;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            _wav?.Dispose();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            GiveUpFile(e);
        }
    }

    private sealed class Cursor
    {
        public double Position;
        public int Loops;
        public bool Finished;
    }
}
