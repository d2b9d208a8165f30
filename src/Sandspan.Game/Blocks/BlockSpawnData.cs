using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Blocks;

/// <summary>One spawn slot of a stage: the shape, the colour and whether the piece has two colours.</summary>
public sealed class BlockSpawnData
{
    public BlockType blockType;
    public PixelMaterialId color;
    public bool isDoubleBlock;
}
