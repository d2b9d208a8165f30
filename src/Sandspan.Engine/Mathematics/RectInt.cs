/*
 * Stores a corner and a size in whole cells: X 2 with Width 3 contains 2, 3 and 4, and a zero size
 * contains nothing.
 */
namespace Sandspan.Engine.Mathematics;

/// <summary>Integer rectangle; XMax and YMax are exclusive.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMin => X;
    public int YMin => Y;
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool Contains(Vec2Int p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public bool Contains(int x, int y) => x >= X && x < XMax && y >= Y && y < YMax;
}
