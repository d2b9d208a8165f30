using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

namespace Sandspan.Game.Sandbox;

/// <summary>The world's empty space a shade lighter than what lies beyond it, so the world's edges show at any zoom.</summary>
public sealed class SandboxBackdrop : Behaviour
{
    private Texture2D? _texture;

    /// <summary>Covers the world of that size, one world unit being <paramref name="pixelsPerUnit"/> cells, behind the pixel canvas.</summary>
    public void Cover(SandboxWorldSize size, int pixelsPerUnit, ColorF colour)
    {
        _texture ??= new Texture2D(1, 1, "World Backdrop") { filterMode = FilterMode.Point };
        _texture.Fill(colour);
        _texture.Apply();
        var renderer = gameObject.GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = -10;
        renderer.sprite = Sprite.Whole(_texture, 1f);
        transform.position = new Vec3((size.MinX + (size.Width / 2f)) / pixelsPerUnit, (size.MinY + (size.Height / 2f)) / pixelsPerUnit, 1f);
        transform.localScale = new Vec3(size.Width / (float)pixelsPerUnit, size.Height / (float)pixelsPerUnit, 1f);
    }

    protected override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
