using System.Numerics;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

namespace Sandspan.Game.Hud;

/// <summary>
/// The power-up icons, drawn in code: a shovel for digging out a colour and a colour wheel for
/// repainting the tray. Edges are smoothed by coverage, so they stay clean when scaled.
/// </summary>
public static class PowerUpIcons
{
    public const int Size = 96;

    private static readonly Rgba32 Wood = new(196, 136, 80, 255);
    private static readonly Rgba32 Grip = new(150, 98, 58, 255);
    private static readonly Rgba32 Steel = new(206, 214, 226, 255);
    private static readonly Rgba32 SteelEdge = new(150, 160, 176, 255);

    /// <summary>A shovel lying corner to corner: a T-grip at the top right, the blade at the bottom left.</summary>
    public static Texture2D Shovel()
    {
        return Draw("ShovelIcon", p =>
        {
            // Turned 45 degrees: u runs along the handle from the blade tip (0) to the grip (1); v across it.
            var q = p - new Vector2(0.5f, 0.5f);
            var u = ((q.X + q.Y) * 0.7071f / 1.3f) + 0.5f;
            var v = (q.X - q.Y) * 0.7071f;
            if (Math.Abs(v) <= 0.16f && u >= 0.9f && u <= 0.96f)
            {
                return Grip;
            }
            if (Math.Abs(v) <= 0.04f && u >= 0.36f && u <= 0.95f)
            {
                return Wood;
            }
            // The blade: a rounded spade, widest a little above its tip.
            var t = (u - 0.06f) / 0.34f;
            if (t is >= 0f and <= 1f)
            {
                var half = 0.17f * MathF.Sqrt(MathF.Max(0f, MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.4f) * 0.5f))) * (t > 0.85f ? (1f - t) / 0.15f * 0.5f + 0.5f : 1f);
                if (Math.Abs(v) <= half)
                {
                    return Math.Abs(v) > half - 0.025f || t < 0.06f ? SteelEdge : Steel;
                }
            }
            return default;
        });
    }

    /// <summary>A ring of the seven sand colours around a light hub.</summary>
    public static Texture2D ColourWheel(IReadOnlyList<Rgba32> colours)
    {
        return Draw("ColourWheelIcon", p =>
        {
            var q = p - new Vector2(0.5f, 0.5f);
            var r = q.Length();
            if (r <= 0.13f)
            {
                return new Rgba32(240, 240, 245, 255);
            }
            if (r < 0.2f || r > 0.46f || colours.Count == 0)
            {
                return default;
            }
            var angle = (MathF.Atan2(q.Y, q.X) + MathF.PI) / (2f * MathF.PI);
            return colours[Math.Min(colours.Count - 1, (int)(angle * colours.Count))];
        });
    }

    // Four samples per texel give the edges a soft coverage.
    private static Texture2D Draw(string name, Func<Vector2, Rgba32> shape)
    {
        var tex = new Texture2D(Size, Size, name) { filterMode = FilterMode.Bilinear };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var s = 0; s < 4; s++)
                {
                    var c = shape(new Vector2((x + 0.25f + (0.5f * (s & 1))) / Size, (y + 0.25f + (0.5f * (s >> 1))) / Size));
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }
                tex.SetPixel(x, y, a == 0 ? default : new Rgba32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / 4)));
            }
        }
        tex.Apply();
        return tex;
    }
}
