using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.Rendering;

/// <summary>A rectangle of a texture drawn in the world at a number of texels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vec2 pivot, float pixelsPerUnit, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name ?? texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>The area of the texture, in texels.</summary>
    public Rect rect { get; }

    /// <summary>The sprite's origin inside its rectangle, 0..1 on each axis.</summary>
    public Vec2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; }

    /// <summary>World size at scale 1.</summary>
    public Vec2 Size => new(rect.Width / pixelsPerUnit, rect.Height / pixelsPerUnit);

    public static Sprite Create(Texture2D texture, Rect rect, Vec2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit);

    public static Sprite Whole(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vec2(0.5f, 0.5f), pixelsPerUnit);
}
