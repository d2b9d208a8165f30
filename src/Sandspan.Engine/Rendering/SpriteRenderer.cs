/*
 * Holds the sprite to draw and its flips, and works out the covered world rectangle afresh on each
 * read of bounds.
 */
using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.Rendering;

/// <summary>Draws a sprite at its transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    /// <summary>The world rectangle the sprite covers (axis-aligned; rotation widens it).</summary>
    public Rect bounds
    {
        get
        {
            if (sprite is null)
            {
                // Without a sprite the result is a zero-size rectangle at the transform's
                // position.
                var p = transform.position;
                return new Rect(p.X, p.Y, 0, 0);
            }
            var size = sprite.Size;
            // The pivot is the local origin, so a 2 by 1 sprite with pivot (0.5, 0) starts at (-1,
            // 0).
            var min = new Vec3(-sprite.pivot.X * size.X, -sprite.pivot.Y * size.Y, 0);
            var m = transform.localToWorldMatrix;
            // Rotation can make any corner the extreme one, so all four are transformed: a unit
            // square turned 45 degrees covers about 1.41 by 1.41.
            Span<Vec3> corners = stackalloc Vec3[4];
            corners[0] = Vec3.Transform(min, m);
            corners[1] = Vec3.Transform(min + new Vec3(size.X, 0, 0), m);
            corners[2] = Vec3.Transform(min + new Vec3(0, size.Y, 0), m);
            corners[3] = Vec3.Transform(min + new Vec3(size.X, size.Y, 0), m);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in corners)
            {
                x0 = MathF.Min(x0, c.X);
                y0 = MathF.Min(y0, c.Y);
                x1 = MathF.Max(x1, c.X);
                y1 = MathF.Max(y1, c.Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
