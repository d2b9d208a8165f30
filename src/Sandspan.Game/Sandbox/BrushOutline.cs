using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The outline of the cells the brush covers, drawn over the world under the pointer: a light
/// edge on the covered cells and a dark one just outside them, so it shows on any material. The
/// picture is made again only when the size or the zoom changes.
/// </summary>
public sealed class BrushOutline : Behaviour
{
    private static readonly Rgba32 Inner = new(255, 255, 255, 230);
    private static readonly Rgba32 Outer = new(0, 0, 0, 150);

    private SpriteRenderer? _renderer;
    private Texture2D? _texture;
    private int _size;
    private int _texelsPerCell;

    /// <summary>World pixels per world unit.</summary>
    public int pixelsPerUnit = 8;

    /// <summary>Draws the outline of a brush of <paramref name="size"/> at world cell (x, y), seen at <paramref name="zoom"/> screen pixels per cell.</summary>
    public void Show(int size, int x, int y, float zoom)
    {
        // About a screen pixel and a half per line at any zoom, within a texture of sane size.
        var texels = Math.Clamp((int)(zoom / 1.5f), 1, Math.Max(1, 1024 / ((size / 2) + 2) / 2));
        if (_texture is null || size != _size || texels != _texelsPerCell)
        {
            Rebuild(size, texels);
        }
        var centre = (size & 1) == 1 ? 0.5f : 0f;
        transform.position = new Vec3((x + centre) / pixelsPerUnit, (y + centre) / pixelsPerUnit, -1f);
        _renderer!.enabled = true;
    }

    public void Hide()
    {
        if (_renderer is not null)
        {
            _renderer.enabled = false;
        }
    }

    protected override void Awake()
    {
        _renderer = gameObject.AddComponent<SpriteRenderer>();
        _renderer.sortingOrder = 10;
        _renderer.enabled = false;
    }

    protected override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }

    private void Rebuild(int size, int texels)
    {
        _size = size;
        _texelsPerCell = texels;
        var reach = (size / 2) + 2;
        var cells = (2 * reach) + 1;
        var side = cells * texels;
        _texture?.Dispose();
        _texture = new Texture2D(side, side, "Brush Outline") { filterMode = FilterMode.Point };
        _texture.Fill(default);
        for (var ty = 0; ty < side; ty++)
        {
            for (var tx = 0; tx < side; tx++)
            {
                var covered = Covered(tx, ty);
                var edge = !Covered(tx - 1, ty) || !Covered(tx + 1, ty) || !Covered(tx, ty - 1) || !Covered(tx, ty + 1);
                var outside = Covered(tx - 1, ty) || Covered(tx + 1, ty) || Covered(tx, ty - 1) || Covered(tx, ty + 1);
                if (covered && edge)
                {
                    _texture.SetPixel(tx, ty, Inner);
                }
                else if (!covered && outside)
                {
                    _texture.SetPixel(tx, ty, Outer);
                }
            }
        }
        _texture.Apply();
        // The brush's middle is the middle of the texture for an odd size, a cell corner for an even one.
        var pivot = (size & 1) == 1 ? 0.5f : (reach * texels) / (float)side;
        _renderer!.sprite = new Sprite(_texture, new Rect(0, 0, side, side), new Vec2(pivot, pivot), texels * pixelsPerUnit);

        bool Covered(int tx, int ty)
        {
            if (tx < 0 || ty < 0 || tx >= side || ty >= side)
            {
                return false;
            }
            return SandboxPainter.Covers(size, 0, 0, 0, 0, (tx / texels) - reach, (ty / texels) - reach);
        }
    }
}
