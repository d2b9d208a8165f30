using Sandspan.Engine.Core;
using Sandspan.PixelWorld.Pixels;

namespace Sandspan.PixelWorld.Support;

/// <summary>Marks a UI button with the material it stands for; palettes and the HUD read it.</summary>
public sealed class MaterialButton : Behaviour
{
    public PixelMaterialId MaterialId { get; set; }
}
