using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Board;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Blocks;

/// <summary>
/// While a piece is held over the board, a faint outline of the cells its grains will take, in
/// the piece's colours, or red when the drop would be refused. It follows the held piece however
/// it is moved (pointer or keys) and asks the piece's own drop test, so outline and drop agree.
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
    private Block? _shownPiece;
    private DropVerdict _shownVerdict;
    private Vec2Int _shownFirst;
    private int _shownCount = -1;
    private PixelMaterialId _shownColour;

    /// <summary>The outline of the running game (one per host).</summary>
    public static LandingOutline? Instance => GameInstance<LandingOutline>.Get();

    /// <summary>The piece the outline follows, or null when none is held.</summary>
    public Block? Piece { get; private set; }

    /// <summary>What releasing the followed piece now would do; meaningless while <see cref="Piece"/> is null.</summary>
    public DropVerdict Verdict { get; private set; } = DropVerdict.OffBoard;

    /// <summary>The cells the followed piece's grains would take (empty when none is held).</summary>
    public IReadOnlyList<Vec2Int> Cells => Piece?.LandingCells ?? [];

    /// <summary>Whether the outline is drawn now.</summary>
    public bool Shown => _quad is { enabled: true };

    /// <summary>
    /// Where <paramref name="piece"/> would land if released where it is shown now, and whether the
    /// drop would be refused; its <see cref="Block.LandingCells"/> then hold the cells.
    /// </summary>
    public static DropVerdict Evaluate(Block piece) => piece.TestDrop();

    protected override void Awake()
    {
        GameInstance<LandingOutline>.Register(this);
        var owner = gameObject.GetComponent<TextureOwner>() ?? gameObject.AddComponent<TextureOwner>();
        _texture = owner.Own(new Texture2D(columns, rows, "LandingOutline") { filterMode = FilterMode.Point });
        _mask = new bool[columns * rows];
        _quad = gameObject.AddComponent<MeshRenderer>();
        _quad.texture = _texture;
        transform.position = new Vec3(columns * 0.5f / pixelsPerUnit, rows * 0.5f / pixelsPerUnit, 0f);
        transform.localScale = new Vec3(columns / pixelsPerUnit, rows / pixelsPerUnit, 1f);
        _quad.enabled = false;
    }

    // After the drag and any key movement of the frame, so the outline is where the piece is drawn.
    protected override void LateUpdate()
    {
        Piece = FindHeld();
        if (Piece is null)
        {
            Hide();
            return;
        }
        Verdict = Evaluate(Piece);
        if (Piece.LandingCells.Count == 0)
        {
            Hide();
            return;
        }
        Redraw(Piece, Verdict);
    }

    private static Block? FindHeld()
    {
        if (LevelManager.Instance is not { } levels)
        {
            return null;
        }
        foreach (var b in levels.blocks)
        {
            if (b is not null && IsAlive(b) && b.IsHeld && !b.Dropped)
            {
                return b;
            }
        }
        return null;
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
        var cells = piece.LandingCells;
        if (_texture is null || _quad is null)
        {
            return;
        }
        _quad.enabled = true;
        // The texture changes only when the outline moves, changes colour or changes verdict.
        if (ReferenceEquals(piece, _shownPiece) && verdict == _shownVerdict && cells.Count == _shownCount && cells[0] == _shownFirst && piece.materialId == _shownColour)
        {
            return;
        }
        _shownPiece = piece;
        _shownVerdict = verdict;
        _shownCount = cells.Count;
        _shownFirst = cells[0];
        _shownColour = piece.materialId;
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
            var colour = verdict == DropVerdict.Accepted ? board?.GetMaterialColor(piece.LandingMaterial(i)) ?? ColorF.White : Block.RefusedColor;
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
