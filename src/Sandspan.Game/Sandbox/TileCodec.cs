using System.Buffers;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// Packs a tile of world pixels byte for byte into few bytes. Each pixel is stored as its
/// difference (exclusive or) from a guess: the pixel to its left one cell on, or for the first
/// of a row the one below it one row up, so a tile of one material at rest leaves mostly zero
/// bytes, which are stored as run lengths; what that leaves is compressed once more (a world in
/// motion packs about three times smaller so) unless it is too small to gain.
/// </summary>
public static class TileCodec
{
    /// <summary>Bytes of one pixel.</summary>
    public static readonly int PixelBytes = Unsafe.SizeOf<Pixel>();

    // Fewer zeros than this between two literal bytes are kept in the literal run.
    private const int MinZeroRun = 3;

    // The first byte says how the rest is stored.
    private const byte Runs = 0;
    private const byte Compressed = 1;

    // Run lengths shorter than this are stored as they are.
    private const int MinCompressed = 96;
    private const int CompressionQuality = 1;
    private const int CompressionWindow = 18;

    private static readonly int XOffset = OffsetOf(nameof(Pixel.x));
    private static readonly int YOffset = OffsetOf(nameof(Pixel.y));

    /// <summary>The packed form of a tile <paramref name="width"/> pixels wide, rows from the bottom.</summary>
    public static byte[] Encode(ReadOnlySpan<Pixel> tile, int width)
    {
        var n = tile.Length * PixelBytes;
        var residual = ArrayPool<byte>.Shared.Rent(n);
        var runs = ArrayPool<byte>.Shared.Rent((2 * n) + 16);
        var compressed = ArrayPool<byte>.Shared.Rent((2 * n) + 16);
        try
        {
            Residual(tile, width, residual.AsSpan(0, n));
            var length = Pack(residual.AsSpan(0, n), runs);
            if (length >= MinCompressed
                && BrotliEncoder.TryCompress(runs.AsSpan(0, length), compressed, out var written, CompressionQuality, CompressionWindow)
                && written < length)
            {
                return [Compressed, .. compressed.AsSpan(0, written)];
            }
            return [Runs, .. runs.AsSpan(0, length)];
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(residual);
            ArrayPool<byte>.Shared.Return(runs);
            ArrayPool<byte>.Shared.Return(compressed);
        }
    }

    /// <summary>Unpacks into a tile of the size it was packed from.</summary>
    public static void Decode(ReadOnlySpan<byte> packed, Span<Pixel> tile, int width)
    {
        var bytes = MemoryMarshal.AsBytes(tile);
        if (packed.IsEmpty)
        {
            throw new InvalidDataException("A packed tile is empty.");
        }
        if (packed[0] == Compressed)
        {
            var runs = ArrayPool<byte>.Shared.Rent((2 * bytes.Length) + 16);
            try
            {
                if (!BrotliDecoder.TryDecompress(packed[1..], runs, out var length))
                {
                    throw new InvalidDataException("A packed tile is damaged.");
                }
                Unpack(runs.AsSpan(0, length), bytes);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(runs);
            }
        }
        else
        {
            Unpack(packed[1..], bytes);
        }
        var s = PixelBytes;
        for (var i = 0; i < tile.Length; i++)
        {
            var x = i % width;
            if (i == 0)
            {
                continue;
            }
            var guessIndex = x > 0 ? i - 1 : i - width;
            var guess = tile[guessIndex];
            if (x > 0)
            {
                guess.x++;
            }
            else
            {
                guess.y++;
            }
            Xor(bytes.Slice(i * s, s), MemoryMarshal.AsBytes(new Span<Pixel>(ref guess)));
        }
    }

    private static void Residual(ReadOnlySpan<Pixel> tile, int width, Span<byte> residual)
    {
        var s = PixelBytes;
        var bytes = MemoryMarshal.AsBytes(tile);
        bytes.CopyTo(residual);
        var height = tile.Length / width;
        for (var y = 0; y < height; y++)
        {
            var row = y * width * s;
            // Every pixel of the row but the first against its left neighbour, in one pass.
            if (width > 1)
            {
                Xor(residual.Slice(row + s, (width - 1) * s), bytes.Slice(row, (width - 1) * s));
                for (var x = 1; x < width; x++)
                {
                    var i = (y * width) + x;
                    Patch(residual, (i * s) + XOffset, tile[i].x ^ (tile[i - 1].x + 1));
                }
            }
            if (y > 0)
            {
                var i = y * width;
                Xor(residual.Slice(i * s, s), bytes.Slice((i - width) * s, s));
                Patch(residual, (i * s) + YOffset, tile[i].y ^ (tile[i - width].y + 1));
            }
        }
    }

    private static void Patch(Span<byte> bytes, int at, int value) => MemoryMarshal.Write(bytes.Slice(at, 4), in value);

    private static void Xor(Span<byte> into, ReadOnlySpan<byte> with)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var step = Vector<byte>.Count;
            for (; i + step <= into.Length; i += step)
            {
                (new Vector<byte>(into[i..]) ^ new Vector<byte>(with[i..])).CopyTo(into[i..]);
            }
        }
        for (; i < into.Length; i++)
        {
            into[i] ^= with[i];
        }
    }

    // Tokens of (zeros, literal length, literal bytes), lengths as 7-bit varints.
    private static int Pack(ReadOnlySpan<byte> data, byte[] output)
    {
        var o = 0;
        var pos = 0;
        while (pos < data.Length)
        {
            var nonZero = data[pos..].IndexOfAnyExcept((byte)0);
            if (nonZero < 0)
            {
                o = WriteVarint(output, o, data.Length - pos);
                o = WriteVarint(output, o, 0);
                break;
            }
            var start = pos + nonZero;
            var end = start;
            while (end < data.Length)
            {
                var zero = data[end..].IndexOf((byte)0);
                if (zero < 0)
                {
                    end = data.Length;
                    break;
                }
                end += zero;
                var run = data[end..].IndexOfAnyExcept((byte)0);
                if (run < 0 || run >= MinZeroRun)
                {
                    break;
                }
                end += run;
            }
            o = WriteVarint(output, o, nonZero);
            o = WriteVarint(output, o, end - start);
            data[start..end].CopyTo(output.AsSpan(o));
            o += end - start;
            pos = end;
        }
        return o;
    }

    private static void Unpack(ReadOnlySpan<byte> packed, Span<byte> into)
    {
        var p = 0;
        var o = 0;
        while (p < packed.Length)
        {
            var zeros = ReadVarint(packed, ref p);
            var literal = ReadVarint(packed, ref p);
            if (zeros > into.Length - o || literal > into.Length - o - zeros || literal > packed.Length - p)
            {
                throw new InvalidDataException("A packed tile does not fit the tile it is unpacked into.");
            }
            into.Slice(o, zeros).Clear();
            o += zeros;
            packed.Slice(p, literal).CopyTo(into[o..]);
            o += literal;
            p += literal;
        }
        if (o != into.Length)
        {
            throw new InvalidDataException("A packed tile is shorter than the tile it is unpacked into.");
        }
    }

    private static int WriteVarint(byte[] output, int o, int value)
    {
        var v = (uint)value;
        while (v >= 0x80)
        {
            output[o++] = (byte)(v | 0x80);
            v >>= 7;
        }
        output[o++] = (byte)v;
        return o;
    }

    private static int ReadVarint(ReadOnlySpan<byte> data, ref int p)
    {
        var value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = data[p++];
            value |= (b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
        throw new InvalidDataException("A packed tile holds a length that is too long.");
    }

    private static int OffsetOf(string field) => (int)Marshal.OffsetOf<Pixel>(field);
}
