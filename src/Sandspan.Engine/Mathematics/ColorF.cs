/*
 * Holds a colour as floats and converts it to bytes for Rgba32. Components are not clamped on
 * construction or multiplication, so values outside 0..1 survive until ToByte limits them.
 */
namespace Sandspan.Engine.Mathematics;

/// <summary>Colour of four floats in 0..1.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1, 1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0, 1);
    public static readonly ColorF Clear = new(0, 0, 0, 0);
    public static readonly ColorF Red = new(1, 0, 0, 1);
    public static readonly ColorF Green = new(0, 1, 0, 1);
    public static readonly ColorF Blue = new(0, 0, 1, 1);
    public static readonly ColorF Yellow = new(1, 0.92f, 0.016f, 1);

    public Rgba32 ToRgba32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static implicit operator Rgba32(ColorF c) => c.ToRgba32();

    public ColorF WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Clamping t keeps the result between a and b; alpha is blended like the other channels.
    /// </summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorF(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static ColorF operator *(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5 and becomes 128, while 1.2 gives 306 and becomes 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
