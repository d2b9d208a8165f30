namespace Sandspan.Game.Board;

/// <summary>An entry of the border list (a run's material and lowest row) or of the in-game colour list.</summary>
public struct MaterialIndex
{
    public int materialIndex;
    public int gridIndex;

    public MaterialIndex(int materialIndex, int gridIndex)
    {
        this.materialIndex = materialIndex;
        this.gridIndex = gridIndex;
    }

    public override readonly string ToString() => $"{materialIndex}@{gridIndex}";
}
