namespace Sandspan.Game.Board;

/// <summary>One saved board pixel: its position and its index in the level's material table.</summary>
public struct PixelHashDataMaterial
{
    public float X;
    public float Y;
    public int materialIndex;

    public PixelHashDataMaterial(float x, float y, int materialIndex)
    {
        X = x;
        Y = y;
        this.materialIndex = materialIndex;
    }

    public override readonly string ToString() => $"({X}, {Y}: {materialIndex})";
}
