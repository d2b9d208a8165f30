namespace Sandspan.Game.Blocks;

/// <summary>One spawn slot of the stored stage list: a <see cref="BlockType"/> value and a colour material id.</summary>
public sealed class JsonBlock
{
    public int blockType;
    public int color;
    public bool isDoubleBlock;
}
