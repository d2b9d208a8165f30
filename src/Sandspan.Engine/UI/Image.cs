using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

namespace Sandspan.Engine.UI;

/// <summary>
/// A coloured rectangle, optionally textured with a sprite, optionally showing only part of
/// itself (<see cref="fillAmount"/>). Without a sprite it can be a rounded panel with a soft shadow.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where filling starts; see <see cref="FillMethod"/> for the values.</summary>
    public int fillOrigin { get; set; }

    /// <summary>For radial fills: sweep clockwise (true) or counter-clockwise.</summary>
    public bool fillClockwise { get; set; } = true;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (centred).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Corner radius of an untextured panel, in reference units.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Soft shadow below a panel; a transparent colour means none.</summary>
    public ColorF shadowColor { get; set; } = ColorF.Clear;
    public Vec2 shadowOffset { get; set; } = new(0f, -8f);
    public float shadowSoftness { get; set; } = 16f;

    public bool hasShadow => shadowColor.A > 0f;

    /// <summary>The rectangle the image occupies in canvas units, after aspect preservation.</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.canvasRect;
        if (!preserveAspect || sprite is null || sprite.rect.Width <= 0 || sprite.rect.Height <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }
        var spriteAspect = sprite.rect.Width / sprite.rect.Height;
        var rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            var h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + ((r.Height - h) * rectTransform.pivot.Y), r.Width, h);
        }
        var w = r.Height * spriteAspect;
        return new Rect(r.X + ((r.Width - w) * rectTransform.pivot.X), r.Y, w, r.Height);
    }

    /// <summary>
    /// For straight fills: the visible part of the image in 0..1 coordinates of its rectangle.
    /// Simple images and radial fills return the whole unit square.
    /// </summary>
    public Rect GetFillRect()
    {
        if (type != ImageType.Filled)
        {
            return new Rect(0, 0, 1, 1);
        }
        var f = _fillAmount;
        return fillMethod switch
        {
            FillMethod.Horizontal => fillOrigin == 1 ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1),
            FillMethod.Vertical => fillOrigin == 1 ? new Rect(0, 1 - f, 1, f) : new Rect(0, 0, 1, f),
            _ => new Rect(0, 0, 1, 1),
        };
    }

    /// <summary>
    /// The visible part as triangles (three points each) in 0..1 coordinates of the rectangle,
    /// written into a list the caller reuses. Empty when nothing is filled.
    /// </summary>
    public void GetFillTriangles(List<Vec2> into)
    {
        into.Clear();
        if (type == ImageType.Filled && _fillAmount <= 0f)
        {
            return;
        }
        if (type != ImageType.Filled || fillMethod != FillMethod.Radial360 || _fillAmount >= 1f)
        {
            var r = GetFillRect();
            AddQuad(into, r);
            return;
        }
        // A sweep round the centre; the square's corners split it into straight border pieces.
        var start = fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2f, 3 => MathF.PI, _ => -MathF.PI / 2f };
        var sweep = _fillAmount * MathF.Tau * (fillClockwise ? -1f : 1f);
        var end = start + sweep;
        var centre = new Vec2(0.5f, 0.5f);
        var a = start;
        var prev = BorderPoint(a);
        while (fillClockwise ? a > end : a < end)
        {
            var next = NextCorner(a, fillClockwise);
            if (fillClockwise ? next < end : next > end)
            {
                next = end;
            }
            var p = BorderPoint(next);
            into.Add(centre);
            into.Add(prev);
            into.Add(p);
            prev = p;
            a = next;
        }
    }

    private static void AddQuad(List<Vec2> into, Rect r)
    {
        var p0 = new Vec2(r.XMin, r.YMin);
        var p1 = new Vec2(r.XMax, r.YMin);
        var p2 = new Vec2(r.XMax, r.YMax);
        var p3 = new Vec2(r.XMin, r.YMax);
        into.Add(p0);
        into.Add(p1);
        into.Add(p2);
        into.Add(p0);
        into.Add(p2);
        into.Add(p3);
    }

    // Corners of the unit square sit at odd multiples of 45 degrees round its centre.
    private static float NextCorner(float angle, bool clockwise)
    {
        const float Quarter = MathF.PI / 2f;
        const float Eighth = MathF.PI / 4f;
        var k = (angle - Eighth) / Quarter;
        var step = clockwise ? MathF.Ceiling(k - 1e-4f) - 1f : MathF.Floor(k + 1e-4f) + 1f;
        return (step * Quarter) + Eighth;
    }

    private static Vec2 BorderPoint(float angle)
    {
        var d = new Vec2(MathF.Cos(angle), MathF.Sin(angle));
        var t = 0.5f / Math.Max(Math.Abs(d.X), Math.Abs(d.Y));
        return new Vec2(0.5f, 0.5f) + (d * t);
    }
}
