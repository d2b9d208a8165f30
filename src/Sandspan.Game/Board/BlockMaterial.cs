using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Board;

/// <summary>An entry of the colour table: a material id and the colour pieces and effects show for it.</summary>
public struct BlockMaterial
{
    /// <summary>The material id (named like an index, as the authored tables name it).</summary>
    public PixelMaterialId materialIndex;
    public ColorF color;

    public BlockMaterial(PixelMaterialId materialIndex, ColorF color)
    {
        this.materialIndex = materialIndex;
        this.color = color;
    }
}
