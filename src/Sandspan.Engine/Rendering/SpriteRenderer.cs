namespace Sandspan.Engine.Rendering;

/// <summary>Draws a sprite at its transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
}
