namespace Sandspan.Game.Board;

/// <summary>A marked board position (whole pixel coordinates held as floats).</summary>
public struct PixelHashData
{
    public float X;
    public float Y;

    public PixelHashData(float x, float y)
    {
        X = x;
        Y = y;
    }

    public override readonly string ToString() => $"({X}, {Y})";
}
