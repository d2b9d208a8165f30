using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Board;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Blocks;

/// <summary>
/// While a piece is held over the board, a faint outline of the cells its grains will take once
/// they have fallen: in each column the piece's grains stack on the sand (or the floor) below
/// them. It has the piece's colours, or is red around the piece itself when the drop would be
/// refused. It follows the held piece however it is moved (pointer or keys) and asks the piece's
/// own drop test, so outline and drop agree.
/// </summary>
public sealed class LandingOutline : Behaviour
{
    /// <summary>Opacity of the outline's edge cells and of the cells inside it.</summary>
    public const float EdgeAlpha = 0.7f;
    public const float FillAlpha = 0.16f;

    /// <summary>Board cells across and rows up that the outline can cover.</summary>
    public int columns = 90;
    public int rows = 192;
    public float pixelsPerUnit = Block.PixelsPerWorldUnit;

    private Texture2D? _texture;
    private MeshRenderer? _quad;
    private bool[] _mask = [];
    private int[] _columnCount = [];
    private int[] _columnFirst = [];
    private int[] _columnLowest = [];
    private readonly List<Vec2Int> _cells = new();
    private readonly List<PixelMaterialId> _cellMaterials = new();
    private Block? _shownPiece;
    private int _shownCount = -1;
    private int _shownKey;

    /// <summary>The outline of the running game (one per host).</summary>
    public static LandingOutline? Instance => HostLocal<LandingOutline>.Get();

    /// <summary>The piece the outline follows, or null when none is held.</summary>
    public Block? Piece { get; private set; }

    /// <summary>What releasing the followed piece now would do; meaningless while <see cref="Piece"/> is null.</summary>
    public DropVerdict Verdict { get; private set; } = DropVerdict.OffBoard;

    /// <summary>
    /// The outlined cells: where the followed piece's grains come to rest when the drop is
    /// accepted, the piece's own cells on the board when it is refused (empty when none is held).
    /// </summary>
    public IReadOnlyList<Vec2Int> Cells => _cells;

    /// <summary>Whether the outline is drawn now.</summary>
    public bool Shown => _quad is { enabled: true };

    /// <summary>
    /// Where <paramref name="piece"/> would land if released where it is shown now, and whether the
    /// drop would be refused; its <see cref="Block.LandingCells"/> then hold the cells.
    /// </summary>
    public static DropVerdict Evaluate(Block piece) => piece.TestDrop();

    protected override void Awake()
    {
        HostLocal<LandingOutline>.Register(this);
        var owner = gameObject.GetComponent<TextureOwner>() ?? gameObject.AddComponent<TextureOwner>();
        _texture = owner.Own(new Texture2D(columns, rows, "LandingOutline") { filterMode = FilterMode.Point });
        _mask = new bool[columns * rows];
        _columnCount = new int[columns];
        _columnFirst = new int[columns];
        _columnLowest = new int[columns];
        _quad = gameObject.AddComponent<MeshRenderer>();
        _quad.texture = _texture;
        transform.position = new Vec3(columns * 0.5f / pixelsPerUnit, rows * 0.5f / pixelsPerUnit, 0f);
        transform.localScale = new Vec3(columns / pixelsPerUnit, rows / pixelsPerUnit, 1f);
        _quad.enabled = false;
    }

    // After the drag and any key movement of the frame, so the outline is where the piece is drawn.
    protected override void LateUpdate()
    {
        Piece = LevelManager.Instance?.HeldPiece;
        _cells.Clear();
        _cellMaterials.Clear();
        if (Piece is null)
        {
            Hide();
            return;
        }
        Verdict = Evaluate(Piece);
        if (Verdict == DropVerdict.Accepted)
        {
            CollectRestingCells(Piece);
        }
        else
        {
            for (var i = 0; i < Piece.LandingCells.Count; i++)
            {
                _cells.Add(Piece.LandingCells[i]);
                _cellMaterials.Add(Piece.LandingMaterial(i));
            }
        }
        if (_cells.Count == 0)
        {
            Hide();
            return;
        }
        Redraw(Piece, Verdict);
    }

    /// <summary>
    /// Each column's grains stacked on the first sand below the piece's lowest grain in that
    /// column; the lower half of a double piece lands first.
    /// </summary>
    private void CollectRestingCells(Block piece)
    {
        if (DevaZare.Instance is not { } board)
        {
            return;
        }
        Array.Clear(_columnCount);
        Array.Clear(_columnFirst);
        Array.Fill(_columnLowest, int.MaxValue);
        var drop = piece.LandingCells;
        for (var i = 0; i < drop.Count; i++)
        {
            var c = drop[i];
            if ((uint)c.X >= (uint)columns)
            {
                continue;
            }
            _columnCount[c.X]++;
            if (piece.LandingMaterial(i) == piece.materialId)
            {
                _columnFirst[c.X]++;
            }
            _columnLowest[c.X] = Math.Min(_columnLowest[c.X], c.Y);
        }
        for (var x = 0; x < columns; x++)
        {
            if (_columnCount[x] == 0)
            {
                continue;
            }
            var y = Math.Min(_columnLowest[x], rows) - 1;
            while (y >= 0 && !board.CheckConsumedPixels(x, y))
            {
                y--;
            }
            for (var k = 0; k < _columnCount[x]; k++)
            {
                _cells.Add(new Vec2Int(x, y + 1 + k));
                _cellMaterials.Add(k < _columnFirst[x] ? piece.materialId : piece.secondMaterialId);
            }
        }
    }

    private void Hide()
    {
        if (_quad is not null)
        {
            _quad.enabled = false;
        }
        _shownCount = -1;
    }

    private void Redraw(Block piece, DropVerdict verdict)
    {
        var cells = _cells;
        if (_texture is null || _quad is null)
        {
            return;
        }
        _quad.enabled = true;
        // The texture changes only when the outline moves, changes colour or changes verdict.
        var key = (int)verdict;
        for (var i = 0; i < cells.Count; i++)
        {
            key = HashCode.Combine(key, cells[i].X, cells[i].Y, (int)_cellMaterials[i]);
        }
        if (ReferenceEquals(piece, _shownPiece) && cells.Count == _shownCount && key == _shownKey)
        {
            return;
        }
        _shownPiece = piece;
        _shownCount = cells.Count;
        _shownKey = key;
        var pixels = _texture.GetRawTextureData().AsSpan();
        pixels.Clear();
        foreach (var c in cells)
        {
            if (Inside(c))
            {
                _mask[(c.Y * columns) + c.X] = true;
            }
        }
        var board = DevaZare.Instance;
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (!Inside(c))
            {
                continue;
            }
            var colour = verdict == DropVerdict.Accepted ? board?.GetMaterialColor(_cellMaterials[i]) ?? ColorF.White : Block.RefusedColor;
            var edge = !Marked(c.X - 1, c.Y) || !Marked(c.X + 1, c.Y) || !Marked(c.X, c.Y - 1) || !Marked(c.X, c.Y + 1);
            pixels[(c.Y * columns) + c.X] = colour.WithAlpha(edge ? EdgeAlpha : FillAlpha).ToRgba32();
        }
        foreach (var c in cells)
        {
            if (Inside(c))
            {
                _mask[(c.Y * columns) + c.X] = false;
            }
        }
        _texture.Apply();
    }

    private bool Inside(Vec2Int c) => (uint)c.X < (uint)columns && (uint)c.Y < (uint)rows;

    private bool Marked(int x, int y) => (uint)x < (uint)columns && (uint)y < (uint)rows && _mask[(y * columns) + x];
}
