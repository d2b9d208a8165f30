namespace Sandspan.Engine.Rendering;

/// <summary>A textured unit quad centred on its transform, scaled by it (the pixel canvas uses one).</summary>
public sealed class MeshRenderer : Renderer
{
    public Texture2D? texture { get; set; }
}
