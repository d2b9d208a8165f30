using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Board;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Services.Settings;

namespace Sandspan.Game.Blocks;

/// <summary>
/// While a piece is held: for its colour (both colours of a double piece), how far that colour's
/// widest band from the left wall reaches. The band shows in a faint highlight, a dotted line
/// runs from its front to the right wall on the row where it reaches furthest, and a small
/// marker in its colour points in from the right wall at that row; so a player sees a colour
/// that misses the wall by a grain and can aim the piece there. Off when the Prefs switch
/// <see cref="PrefsKey"/> is 1.
/// </summary>
public sealed class SpanMarker : Behaviour
{
    /// <summary>The switch in Prefs (the settings panel's "Span marker"): 1 off, 2 on, on when missing.</summary>
    public const string PrefsKey = "SpanMarker";

    public const float BandAlpha = 0.3f;
    public const float GuideAlpha = 0.6f;

    /// <summary>How much of the way to white the band's highlight is.</summary>
    public const float BandLighten = 0.55f;

    /// <summary>Board cells across and up, and the width of the rim right of them, where the marker sits.</summary>
    public int columns = 90;
    public int rows = 91;
    public int rimWidth = 3;
    public float pixelsPerUnit = Block.PixelsPerWorldUnit;

    private readonly BandReach _bands = new();
    private readonly List<Reach> _reaches = new();
    private Texture2D? _texture;
    private MeshRenderer? _quad;
    private Rgba32[] _drawn = [];

    /// <summary>One colour's band as marked: the column its band reaches and the row where it does.</summary>
    public readonly record struct Reach(PixelMaterialId Colour, int Column, int Row);

    /// <summary>The marker of the running game (one per host).</summary>
    public static SpanMarker? Instance => HostLocal<SpanMarker>.Get();

    /// <summary>Whether the player wants the marker (the settings' switch).</summary>
    public static bool Enabled => StoredSwitch.IsOn(PrefsKey);

    /// <summary>Whether the marker is drawn now.</summary>
    public bool Shown => _quad is { enabled: true };

    /// <summary>The bands marked now, one per colour of the held piece that lies on the left wall.</summary>
    public IReadOnlyList<Reach> Reaches => _reaches;

    /// <summary>Width of the marker's texture: the board and the rim right of it.</summary>
    public int TextureWidth => columns + rimWidth;

    protected override void Awake()
    {
        HostLocal<SpanMarker>.Register(this);
        var owner = gameObject.GetComponent<TextureOwner>() ?? gameObject.AddComponent<TextureOwner>();
        _texture = owner.Own(new Texture2D(TextureWidth, rows, "SpanMarker") { filterMode = FilterMode.Point });
        _drawn = new Rgba32[TextureWidth * rows];
        _quad = gameObject.AddComponent<MeshRenderer>();
        _quad.texture = _texture;
        transform.position = new Vec3(TextureWidth * 0.5f / pixelsPerUnit, rows * 0.5f / pixelsPerUnit, 0f);
        transform.localScale = new Vec3(TextureWidth / pixelsPerUnit, rows / pixelsPerUnit, 1f);
        _quad.enabled = false;
    }

    /// <summary>The texture as drawn; texel (x, y) lies over board cell (x, y), the rim from column <see cref="columns"/> on.</summary>
    public Texture2D? Texture => _texture;

    protected override void LateUpdate()
    {
        _reaches.Clear();
        var piece = Enabled ? LevelManager.Instance?.HeldPiece : null;
        var board = DevaZare.Instance;
        if (piece is null || board?.pixelMaterials is not { } table || _texture is null || _quad is null)
        {
            if (_quad is not null)
            {
                _quad.enabled = false;
            }
            return;
        }
        _bands.Read(board);
        var pixels = _texture.GetRawTextureData().AsSpan();
        pixels.Clear();
        Mark(board, table, piece.materialId, pixels);
        if (piece.isDoubleBlock && piece.secondMaterialId != piece.materialId)
        {
            Mark(board, table, piece.secondMaterialId, pixels);
        }
        _quad.enabled = _reaches.Count > 0;
        // The texture goes to the screen again only when the marking changed.
        if (!pixels.SequenceEqual(_drawn))
        {
            pixels.CopyTo(_drawn);
            _texture.Apply();
        }
    }

    private void Mark(DevaZare board, PixelMaterials table, PixelMaterialId colour, Span<Rgba32> pixels)
    {
        if (_bands.Find(table.GetIndex(colour)) is not { } band)
        {
            return;
        }
        _reaches.Add(new Reach(colour, band.Reach, band.Row));
        var tint = board.GetMaterialColor(colour);
        var light = new ColorF(
            tint.R + ((1f - tint.R) * BandLighten),
            tint.G + ((1f - tint.G) * BandLighten),
            tint.B + ((1f - tint.B) * BandLighten),
            BandAlpha).ToRgba32();
        var w = TextureWidth;
        foreach (var cell in _bands.BandCells)
        {
            var x = cell % _bands.Width;
            var y = cell / _bands.Width;
            if (x < columns && y < rows)
            {
                pixels[(y * w) + x] = light;
            }
        }
        // Every other cell from the band's front to the wall, on its row.
        var guide = tint.WithAlpha(GuideAlpha).ToRgba32();
        if (band.Row < rows)
        {
            for (var x = band.Reach + 2; x < columns; x += 2)
            {
                pixels[(band.Row * w) + x] = guide;
            }
        }
        // A small wedge on the rim, pointing in at the row: one texel at the board's edge, five at the rim's outer edge.
        var solid = tint.WithAlpha(1f).ToRgba32();
        for (var i = 0; i < rimWidth; i++)
        {
            for (var y = Math.Max(0, band.Row - i); y <= Math.Min(rows - 1, band.Row + i); y++)
            {
                pixels[(y * w) + columns + i] = solid;
            }
        }
    }
}
