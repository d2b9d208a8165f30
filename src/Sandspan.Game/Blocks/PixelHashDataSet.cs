using Sandspan.Engine.Mathematics;

namespace Sandspan.Game.Blocks;

/// <summary>
/// The world position of one texel of a piece. Two positions are equal when both coordinates
/// are approximately equal, so texels that land on the same spot count once. Only list
/// membership uses the equality; the hash is not consistent with it and is not relied on.
/// </summary>
public readonly struct PixelHashDataSet : IEquatable<PixelHashDataSet>
{
    public readonly float X;
    public readonly float Y;

    public PixelHashDataSet(float x, float y)
    {
        X = x;
        Y = y;
    }

    public bool Equals(PixelHashDataSet other) => Mathf.Approximately(X, other.X) && Mathf.Approximately(Y, other.Y);

    public override bool Equals(object? obj) => obj is PixelHashDataSet other && Equals(other);

    public override int GetHashCode() => X.GetHashCode() ^ Y.GetHashCode();

    public static bool operator ==(PixelHashDataSet left, PixelHashDataSet right) => left.Equals(right);

    public static bool operator !=(PixelHashDataSet left, PixelHashDataSet right) => !left.Equals(right);

    public override string ToString() => $"({X}, {Y})";
}
