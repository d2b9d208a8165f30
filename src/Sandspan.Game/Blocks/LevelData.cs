namespace Sandspan.Game.Blocks;

/// <summary>The total-score span of one level: it starts at <see cref="startScore"/> and is reached at <see cref="targetScore"/>.</summary>
public sealed class LevelData
{
    public int startScore;
    public int targetScore;
}
