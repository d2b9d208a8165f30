using Sandspan.Engine.Core;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Support;

/// <summary>Marks a HUD button with the material it stands for; the HUD wires its click.</summary>
public sealed class MaterialButton : Behaviour
{
    public PixelMaterialId MaterialId { get; set; } = PixelMaterialId.Sand;
}
