namespace Sandspan.Engine.Mathematics;

/// <summary>Axis-aligned rectangle with its origin at the minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Center => new(X + (Width / 2f), Y + (Height / 2f));
    public Vec2 Size => new(Width, Height);
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(XMax, YMax);

    public bool Contains(Vec2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>The two share some area; rectangles that only touch along an edge do not.</summary>
    public bool Overlaps(Rect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;
}
