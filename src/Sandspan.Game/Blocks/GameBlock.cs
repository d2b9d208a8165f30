namespace Sandspan.Game.Blocks;

/// <summary>The piece templates of one shape; spawning picks one of them at random.</summary>
public sealed class GameBlock
{
    public BlockType blockType;
    public Block[] blockPrefab = Array.Empty<Block>();
}
