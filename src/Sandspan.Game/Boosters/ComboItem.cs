using Sandspan.Engine.Core;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Boosters;

/// <summary>One colour's particle effect of a combo display.</summary>
public sealed class ComboItem
{
    public GameObject? particle;
    public PixelMaterialId material;
}
