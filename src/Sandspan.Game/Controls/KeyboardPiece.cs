using Sandspan.Engine.Core;
using Sandspan.Engine.Selection;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;

namespace Sandspan.Game.Controls;

/// <summary>
/// The piece held by the keys or a gamepad. It is picked up, moved and let go through the
/// selection system's keyboard pointer, exactly as the mouse holds a piece: the piece's own
/// press lifts it, the scene's drag moves it after the pointer, and the release is the piece's
/// one drop (the same drop test, sand and score as a mouse drop). The piece stands where the
/// centres of its texels (which the drop samples) fall on the centres of board cells, so no
/// texel sits on a cell edge and a step moves its cells by exactly one.
/// </summary>
public sealed class KeyboardPiece
{
    private readonly GameHost _host;
    private Block? _piece;
    private PieceFootprint? _footprint;
    private Vec2 _grab;
    private int _pressFrame;
    private int _minX, _maxX, _minY, _maxY, _liftY;
    private Vec2 _align;
    private Block? _pointerPiece;
    private float _pointerX;

    public KeyboardPiece(GameHost host) => _host = host;

    /// <summary>The piece held now, if any.</summary>
    public Block? Piece => _piece;

    /// <summary>Tray slot of the held (or last held) piece.</summary>
    public int Slot { get; private set; } = -1;

    /// <summary>Sand column of the piece's centre at the last accepted drop (by the keys or the pointer); the next piece is lifted there.</summary>
    public int Column { get; private set; } = -1;

    /// <summary>Sand cell of the held piece's centre.</summary>
    public (int X, int Y) Cell { get; private set; }

    /// <summary>True once the piece stands where the pointer put it (the drag moves it one frame later).</summary>
    public bool Settled => _piece is { } p && _host.Time.FrameCount > _pressFrame && Vec2.Distance(Xy(p.transform.position), Target()) < 1e-3f;

    private TouchSelectionSystem Selection => TouchSelectionSystem.For(_host);

    /// <summary>The piece in a tray slot that can be picked up, or null.</summary>
    public static Block? InSlot(int slot)
    {
        var levels = LevelManager.Instance;
        if (levels is null || slot < 0 || slot >= levels.blocksTransform.Length || levels.blocksTransform[slot] is not { } at)
        {
            return null;
        }
        foreach (var b in levels.blocks)
        {
            if (b is not null && !b.IsDestroyed && !b.Dropped && b.gameObject.activeInHierarchy && Vec3.Distance(b.SlotPosition, at.position) < 0.01f)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>Picks up the piece of a slot and lifts it over the board at the last drop column, its top on the board's top row; false when it cannot.</summary>
    public bool Pick(int slot, (int X, int Y)? at = null)
    {
        var board = DevaZare.Instance;
        if (board is null || board.gameState == GameState.Popup || InSlot(slot) is not { } piece)
        {
            return false;
        }
        if (ReferenceEquals(piece, _piece))
        {
            return true;
        }
        PutBack();
        if (piece.GetComponent<TouchSelectable>() is not { } selectable)
        {
            return false;
        }
        var from = Xy(piece.transform.position);
        if (!Selection.Hold(selectable, TouchSelectionSystem.KeyboardPointerId, from))
        {
            return false;
        }
        _piece = piece;
        Slot = slot;
        _pressFrame = _host.Time.FrameCount;
        // The press lifted the piece off the pointer; keep that offset, as the mouse does.
        _grab = Xy(piece.transform.position) - from;
        _footprint = new PieceFootprint(piece);
        _align = Alignment(_footprint);
        Extents(board);
        var column = Column >= 0 ? Column : board.gridWidth / 2;
        Cell = Clamp(at ?? (column, _liftY));
        return true;
    }

    /// <summary>Moves the held piece by whole grains: across the board, and up until only its lowest row is still on it (as far as the mouse can hold it).</summary>
    public void Move(int dx, int dy)
    {
        if (_piece is null || (dx == 0 && dy == 0))
        {
            return;
        }
        Cell = Clamp((Cell.X + dx, Cell.Y + dy));
        Follow();
    }

    /// <summary>Lets go: the piece's own drop decides. True when it turned into sand.</summary>
    public bool Drop()
    {
        if (_piece is not { } piece)
        {
            return false;
        }
        _piece = null;
        Selection.ReleasePointer(TouchSelectionSystem.KeyboardPointerId);
        if (piece.Dropped)
        {
            Column = Cell.X;
        }
        return piece.Dropped;
    }

    /// <summary>Puts the held piece back in its slot without a drop.</summary>
    public void PutBack()
    {
        if (_piece is not { } piece)
        {
            return;
        }
        _piece = null;
        Selection.CancelPointer(TouchSelectionSystem.KeyboardPointerId);
        if (!piece.IsDestroyed && !piece.Dropped)
        {
            piece.ReturnBlock();
        }
    }

    /// <summary>
    /// Forgets a piece that something else let go of (a panel, a cleared tray), keeps the pointer
    /// on the held one, and notes where a piece the mouse or a finger holds is dropped.
    /// </summary>
    public void Update()
    {
        FollowPointerDrops();
        if (_piece is { } piece && (piece.IsDestroyed || piece.Dropped || piece.GetComponent<TouchSelectable>()?.FingerId != TouchSelectionSystem.KeyboardPointerId))
        {
            _piece = null;
            Selection.CancelPointer(TouchSelectionSystem.KeyboardPointerId);
            return;
        }
        Follow();
    }

    private void FollowPointerDrops()
    {
        if (_pointerPiece is { } last && !last.IsDestroyed && last.Dropped)
        {
            Column = (int)MathF.Floor(_pointerX * Block.PixelsPerWorldUnit);
        }
        _pointerPiece = null;
        if (LevelManager.Instance is not { } levels)
        {
            return;
        }
        foreach (var b in levels.blocks)
        {
            if (b is not null && !b.IsDestroyed && b.GetComponent<TouchSelectable>()?.FingerId is { } finger && finger != TouchSelectionSystem.KeyboardPointerId)
            {
                _pointerPiece = b;
                _pointerX = b.transform.position.X;
            }
        }
    }

    private void Follow()
    {
        // The drag needs one frame with the pointer at the press point before it follows.
        if (_piece is not null && _host.Time.FrameCount > _pressFrame)
        {
            Selection.MovePointer(TouchSelectionSystem.KeyboardPointerId, Target() - _grab);
        }
    }

    private Vec2 Target() => (new Vec2(Cell.X, Cell.Y) + _align) / Block.PixelsPerWorldUnit;

    // The fraction of a cell to add to a whole cell so that the texels' centres land on cell centres.
    private static Vec2 Alignment(PieceFootprint fp)
    {
        if (fp.Texels.Count == 0)
        {
            return new Vec2(0.5f, 0.5f);
        }
        var centre = (fp.Texels[0] + new Vec2(fp.TexelSize / 2f, fp.TexelSize / 2f)) * fp.HeldScale * Block.PixelsPerWorldUnit;
        return new Vec2(Fraction(0.5f - centre.X), Fraction(0.5f - centre.Y));

        static float Fraction(float v) => v - MathF.Floor(v);
    }

    // The centre cells that keep the piece over the board: every column on it, from the floor up
    // to where only its lowest row is left on the board (a drop there draws the grains on it).
    private void Extents(DevaZare board)
    {
        var (lo, hi, bottom, top) = _footprint!.Bounds(_align / Block.PixelsPerWorldUnit, texelCentres: true);
        _minX = -lo;
        _maxX = Math.Max(_minX, board.gridWidth - 1 - hi);
        _minY = -bottom;
        _liftY = Math.Max(_minY, board.gridHeight - 1 - top);
        _maxY = Math.Max(_liftY, board.gridHeight - 1 - bottom);
    }

    private (int X, int Y) Clamp((int X, int Y) c) => (Math.Clamp(c.X, _minX, _maxX), Math.Clamp(c.Y, _minY, _maxY));

    private static Vec2 Xy(Vec3 v) => new(v.X, v.Y);
}
