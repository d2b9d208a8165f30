using Sandspan.Engine.Core;
using Sandspan.PixelWorld.Pixels;

namespace Sandspan.PixelWorld.Support;

/// <summary>Marks a HUD button with the material it stands for; the HUD wires its click.</summary>
public sealed class MaterialButton : Behaviour
{
    public PixelMaterialId MaterialId { get; set; } = PixelMaterialId.Sand;
}
