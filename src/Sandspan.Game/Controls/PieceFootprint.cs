using Sandspan.Game.Blocks;

namespace Sandspan.Game.Controls;

/// <summary>
/// The sand cells a piece would cover if let go with its centre at a given world point, worked
/// out the way the drop does it: every opaque texel of its shape, at the held scale.
/// </summary>
public sealed class PieceFootprint
{
    private readonly List<Vec2> _texels = new();

    /// <summary>Texel offsets from the piece's centre in world units at scale 1; empty when the piece has no readable shape.</summary>
    public IReadOnlyList<Vec2> Texels => _texels;

    public float HeldScale { get; }

    /// <summary>Size of one texel in world units at scale 1 (0 without a readable shape).</summary>
    public float TexelSize { get; }

    public PieceFootprint(Block piece)
    {
        HeldScale = piece.enableScale;
        var renderer = piece.spriteToTrack;
        var sprite = renderer?.sprite;
        var texture = sprite?.texture;
        if (sprite is null || texture is null || texture.IsDisposed)
        {
            return;
        }
        var rect = sprite.rect;
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        var px = sprite.pivot.X * w;
        var py = sprite.pivot.Y * h;
        var u = sprite.pixelsPerUnit;
        TexelSize = 1f / u;
        var pixels = texture.GetRawTextureData().AsSpan();
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                if (pixels[((y0 + i) * texture.width) + x0 + j].A / 255f > 0.1f)
                {
                    _texels.Add(new Vec2((j - px) / u, (i - py) / u));
                }
            }
        }
    }

    /// <summary>
    /// The lowest and highest cell across and up of the piece held with its centre at
    /// <paramref name="centre"/>, from the texels' corners or (as the drop samples them) their
    /// centres; all zero without texels.
    /// </summary>
    public (int MinX, int MaxX, int MinY, int MaxY) Bounds(Vec2 centre, bool texelCentres = false)
    {
        var shift = texelCentres ? new Vec2(TexelSize / 2f, TexelSize / 2f) : Vec2.Zero;
        if (_texels.Count == 0)
        {
            return (0, 0, 0, 0);
        }
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        foreach (var t in _texels)
        {
            var (x, y) = Cell(t + shift, centre);
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        return (minX, maxX, minY, maxY);
    }

    /// <summary>Sand cell of one texel when the piece is held with its centre at <paramref name="centre"/>.</summary>
    public (int X, int Y) Cell(Vec2 texel, Vec2 centre) =>
        ((int)MathF.Floor((centre.X + (texel.X * HeldScale)) * Block.PixelsPerWorldUnit),
         (int)MathF.Floor((centre.Y + (texel.Y * HeldScale)) * Block.PixelsPerWorldUnit));
}
