namespace Sandspan.Game.Blocks;

/// <summary>The five piece shapes; the values are authored in the stage list.</summary>
public enum BlockType
{
    TBlock = 0,
    BoxBlock = 1,
    LBlock = 2,
    BarBlock = 3,
    ZBlock = 4,
}
