/*
 * Parses a RIFF WAVE byte span into interleaved float samples and hands them to the caller's
 * delegate, which builds the clip. Read first walks the chunks, only recording the format fields
 * and the data slice, then validates them together, so the two chunks may come in either order.
 * Conversion starts once format, length and rate have passed. Every rejection goes through Bad as
 * an InvalidDataException naming the sound.
 */
using System.Buffers.Binary;

namespace Sandspan.Engine.Audio;

/// <summary>A strict WAV reader: every size is checked against the file before it is trusted.</summary>
internal static class WavReader
{
    private const int MaxSeconds = 600;

    public static AudioClip Read(ReadOnlySpan<byte> b, string name, Func<string, float[], int, int, AudioClip> make)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Bad(name, "not a RIFF WAVE file");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            // The loop condition keeps body within the span, so the subtraction cannot go
            // negative. Once this check passes, size fits an int and the casts below lose nothing.
            if (size > (uint)(b.Length - body))
            {
                // A data chunk cut short by a truncated file keeps what is there; any other is damage.
                if (id.SequenceEqual("data"u8))
                {
                    size = (uint)(b.Length - body);
                }
                else
                {
                    throw Bad(name, "a chunk runs past the end of the file");
                }
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw Bad(name, "format chunk too short");
                }
                var f = b.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format code keeps the real one in the first two bytes of its
                // sub-format field at offset 24, hence the minimum of 26 bytes.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = b.Slice(body, (int)size);
                haveData = true;
            }
            // Chunks are padded to an even length that size leaves out: a 5-byte chunk advances 6.
            pos = body + (int)size + (int)(size & 1);
        }
        if (channels == 0)
        {
            throw Bad(name, "no format chunk");
        }
        if (!haveData)
        {
            throw Bad(name, "no data chunk");
        }
        if (channels is < 1 or > 8 || rate is < 1000 or > 384_000)
        {
            throw Bad(name, $"{channels} channels at {rate} Hz is not supported");
        }
        var isFloat = format == 3;
        // Passing this also guarantees that bytesPer is at least 1, so the division below cannot
        // be by zero.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
        {
            throw Bad(name, $"sample format {format} with {bits} bits is not supported");
        }
        var bytesPer = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames, and the last 2 bytes are
        // dropped.
        var frames = data.Length / (bytesPer * channels);
        if (frames == 0)
        {
            throw Bad(name, "no samples");
        }
        if (frames > (long)MaxSeconds * rate)
        {
            throw Bad(name, $"longer than {MaxSeconds} seconds");
        }
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The 24-bit
            // shifts up and back copy the sign bit: FF FF FF becomes -1 before scaling. Float
            // samples that are not finite become silence.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) is var v && float.IsFinite(v) ? v : 0f, -1f, 1f),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return make(name, samples, channels, rate);
    }

    private static InvalidDataException Bad(string name, string why) => new($"Sound '{name}' cannot be read: {why}.");
}
