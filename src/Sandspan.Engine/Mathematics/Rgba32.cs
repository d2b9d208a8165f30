/*
 * Stores a colour in four bytes and converts it to and from ColorF and hex text. Sequential layout
 * makes the field order the memory order, so moving a field changes what a buffer of these values
 * holds.
 */
using System.Runtime.InteropServices;

namespace Sandspan.Engine.Mathematics;

/// <summary>Colour of four bytes, laid out r, g, b, a so a buffer of them uploads as RGBA8.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Rgba32 : IEquatable<Rgba32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Rgba32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static readonly Rgba32 Clear = new(0, 0, 0, 0);
    public static readonly Rgba32 Black = new(0, 0, 0);
    public static readonly Rgba32 White = new(255, 255, 255);

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and ColorF's rounding brings each byte back
    /// unchanged.
    /// </summary>
    public readonly ColorF ToColorF() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static implicit operator ColorF(Rgba32 c) => c.ToColorF();

    public readonly bool Equals(Rgba32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Rgba32 o && Equals(o);
    /// <summary>
    /// Packs the four bytes into separate bits, so different colours get different hashes.
    /// </summary>
    public override readonly int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);
    public static bool operator ==(Rgba32 a, Rgba32 b) => a.Equals(b);
    public static bool operator !=(Rgba32 a, Rgba32 b) => !a.Equals(b);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba32 FromHex(string hex)
    {
        // The leading # is optional, as only the digits after it are counted.
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA.");
        }
        // Reads the two digits at offset i; non-hex characters throw a FormatException too.
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Rgba32(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>
    /// Alpha is written even when it is 255, so FromHex restores the exact colour.
    /// </summary>
    public readonly string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
    public override readonly string ToString() => ToHex();
}
