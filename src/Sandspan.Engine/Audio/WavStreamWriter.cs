using System.Buffers.Binary;

namespace Sandspan.Engine.Audio;

/// <summary>
/// Streams 16-bit PCM into a RIFF WAVE file. The header's sizes are brought up to date about once
/// a second of sound and at the end, so a run that is killed still leaves a playable file.
/// </summary>
internal sealed class WavStreamWriter : IDisposable
{
    private const int HeaderBytes = 44;

    private readonly Stream _stream;
    private readonly int _sampleRate;
    private readonly int _channels;
    private readonly byte[] _buffer = new byte[1 << 15];
    private long _dataBytes;
    private long _sinceHeader;

    public WavStreamWriter(Stream stream, int sampleRate, int channels)
    {
        _stream = stream;
        _sampleRate = sampleRate;
        _channels = channels;
        _stream.Write(Header(0));
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        while (!samples.IsEmpty)
        {
            // One pass converts at most 16384 samples, what the 32768-byte buffer holds; longer
            // input loops.
            var n = Math.Min(samples.Length, _buffer.Length / 2);
            for (var i = 0; i < n; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), samples[i]);
            }
            _stream.Write(_buffer, 0, n * 2);
            _dataBytes += n * 2;
            _sinceHeader += n * 2;
            samples = samples[n..];
        }
        // One second of sound in bytes: 48000 Hz stereo gives 192000.
        if (_sinceHeader >= (long)_sampleRate * _channels * 2 && _stream.CanSeek)
        {
            RewriteHeader();
        }
    }

    private void RewriteHeader()
    {
        _sinceHeader = 0;
        // The write position is restored afterwards, otherwise the next samples would overwrite
        // the start of the sound.
        var end = _stream.Position;
        _stream.Position = 0;
        _stream.Write(Header(_dataBytes));
        _stream.Position = end;
        _stream.Flush();
    }

    private byte[] Header(long dataBytes)
    {
        // Capped so that adding the header bytes below cannot wrap past 32 bits; sound beyond that
        // is still written but not counted in the header.
        var size = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 1000 data bytes give 1036.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), size + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)_channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)_sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(_sampleRate * _channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(_channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), size);
        return h;
    }

    public void Dispose()
    {
        try
        {
            if (_stream.CanSeek)
            {
                RewriteHeader();
            }
        }
        finally
        {
            _stream.Dispose();
        }
    }

    /// <summary>Closes the stream after a failed write; what it still holds is lost, and so is a second failure.</summary>
    public void Abandon()
    {
        try
        {
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The failure that brought us here was already told.
        }
    }
}
