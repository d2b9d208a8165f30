/*
 * Provides whole-number vector arithmetic, compared by value as a record struct.
 */
namespace Sandspan.Engine.Mathematics;

/// <summary>Integer 2D vector, used for pixel and chunk coordinates.</summary>
public readonly record struct Vec2Int(int X, int Y)
{
    public static readonly Vec2Int Zero = new(0, 0);
    public static readonly Vec2Int One = new(1, 1);
    /// <summary>
    /// Up is positive Y.
    /// </summary>
    public static readonly Vec2Int Up = new(0, 1);
    public static readonly Vec2Int Down = new(0, -1);
    public static readonly Vec2Int Left = new(-1, 0);
    public static readonly Vec2Int Right = new(1, 0);

    public static Vec2Int operator +(Vec2Int a, Vec2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2Int operator -(Vec2Int a, Vec2Int b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2Int operator -(Vec2Int a) => new(-a.X, -a.Y);
    public static Vec2Int operator *(Vec2Int a, int s) => new(a.X * s, a.Y * s);
    /// <summary>
    /// Being implicit, this lets a Vec2Int go straight into calls that take a Vec2, such as
    /// Rect.Contains; no conversion back is declared here.
    /// </summary>
    public static implicit operator Vec2(Vec2Int v) => new(v.X, v.Y);

    /// <summary>
    /// Replaces the record's generated text, so (3, 4) prints as just that.
    /// </summary>
    public override string ToString() => $"({X}, {Y})";
}
