using Sandspan.Engine.Selection;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Controls;

namespace Sandspan.Game.Autoplay;

// Choosing a piece and a drop point, and the drag that takes it there.
public sealed partial class Autoplayer
{
    /// <summary>Cells of clear air kept between the sand's surface and the bottom of a dropped piece.</summary>
    public const int DropMargin = 2;

    /// <summary>Horizontal step between the drop points tried, in sand cells.</summary>
    public const int CandidateStep = 2;

    /// <summary>Cost of each sand row that the highest column of the settled piece stands at.</summary>
    public const float HeightCost = 1f;

    /// <summary>Cost taken off per column by which the piece carries its colour's wall-attached sand toward the far wall.</summary>
    public const float GainBonus = 3f;

    /// <summary>Cost taken off per column that the piece's colour reaches from the walls once it lies there.</summary>
    public const float ReachBonus = 0.5f;

    /// <summary>Cost taken off a drop that joins the two walls: it clears a span.</summary>
    public const float SpanBonus = 400f;

    /// <summary>Sand rows kept clear below the fail line, so the warning does not end the game.</summary>
    public const int FailMargin = 12;

    private readonly List<int> _placed = new();
    private int[] _surface = Array.Empty<int>();
    private int[] _cells = Array.Empty<int>();
    private int[] _visited = Array.Empty<int>();
    private int[] _stack = Array.Empty<int>();
    private int[] _columnFill = Array.Empty<int>();
    private int _stamp;

    private void TryDrop()
    {
        var board = DevaZare.Instance;
        var levels = LevelManager.Instance;
        if (board is null || levels is null || board.gameState == GameState.Popup || board.LoadingCanvas is { activeSelf: true })
        {
            return;
        }
        if (board.SandWorld?.PixelWorld is not { LoadSucceeded: true })
        {
            return;
        }
        ReadSurface(board);
        ReadCells(board);
        Block? best = null;
        var bestCentre = Vec2.Zero;
        var bestCost = float.MaxValue;
        foreach (var piece in levels.blocks)
        {
            if (!IsInSlot(piece))
            {
                continue;
            }
            if (!_footprints.TryGetValue(piece, out var fp))
            {
                _footprints[piece] = fp = new PieceFootprint(piece);
            }
            if (fp.Texels.Count > 0 && BestPoint(board, piece, fp, out var centre, out var cost) && cost < bestCost)
            {
                best = piece;
                bestCentre = centre;
                bestCost = cost;
            }
        }
        ForgetGonePieces(levels);
        if (best is null)
        {
            return;
        }
        if (Through == AutoplayInput.Keys)
        {
            StartKeyDrop(best, bestCentre + new Vec2(0f, best.offset));
        }
        else
        {
            StartDrag(best, bestCentre);
        }
    }

    private static bool IsInSlot(Block piece) =>
        !piece.Dropped && piece.gameObject.activeInHierarchy
        && Vec3.Distance(piece.transform.position, piece.SlotPosition) < 0.01f
        && piece.GetComponent<TouchSelectable>() is { SelfSelected: false };

    /// <summary>The height of the sand in each column of the board.</summary>
    private void ReadSurface(DevaZare board)
    {
        var w = board.gridWidth;
        var h = board.gridHeight;
        if (_surface.Length != w)
        {
            _surface = new int[w];
        }
        IBoardCells cells = board;
        for (var x = 0; x < w; x++)
        {
            _surface[x] = 0;
            for (var y = h - 1; y >= 0; y--)
            {
                if (cells.TryGetMaterialIndex(x, y, out var m) && m != 0)
                {
                    _surface[x] = y + 1;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The cheapest centre for the piece. Each point is dropped just above the sand under it; the
    /// piece is settled on a copy of the board column by column, and the cost is the height it
    /// leaves, less what it does for its colour: how far the colour's sand grown from a wall gets
    /// toward the other wall, and most of all a finished span.
    /// </summary>
    private bool BestPoint(DevaZare board, Block piece, PieceFootprint fp, out Vec2 centre, out float cost)
    {
        centre = Vec2.Zero;
        cost = float.MaxValue;
        var lift = new Vec2(0f, piece.offset);
        var (minDx, maxDx, minDy, maxDy) = fp.Bounds(Vec2.Zero);
        var w = board.gridWidth;
        var failRow = (int)board.gameFailYPos;
        var lower = ColourIndex(board, piece.materialId);
        var upper = piece.isDoubleBlock ? ColourIndex(board, piece.secondMaterialId) : lower;
        var before = Math.Max(ColourReach(w, board.gridHeight, lower), ColourReach(w, board.gridHeight, upper));
        for (var left = 0; left + (maxDx - minDx) < w; left += CandidateStep)
        {
            var originX = left - minDx;
            // The lowest origin row that keeps every texel above the surface of its column.
            var originY = int.MinValue;
            for (var x = left; x <= left + (maxDx - minDx); x++)
            {
                originY = Math.Max(originY, _surface[x] + DropMargin - minDy);
            }
            var (reach, top) = SettleOnCopy(board, fp, originX, lower, upper);
            var gain = Math.Max(0, reach - before);
            var c = (HeightCost * top) - (GainBonus * gain) - (ReachBonus * reach);
            if (reach >= w)
            {
                c -= SpanBonus;
            }
            if (top >= failRow - FailMargin || originY + maxDy >= failRow)
            {
                // Near the fail line only when nothing else fits.
                c += 1000f;
            }
            if (c >= cost)
            {
                continue;
            }
            var candidate = new Vec2((originX + 0.5f) / Block.PixelsPerWorldUnit, (originY + 0.5f) / Block.PixelsPerWorldUnit);
            if (!PassesDropTest(board, fp, candidate))
            {
                continue;
            }
            cost = c;
            centre = candidate - lift;
        }
        return cost < float.MaxValue;
    }

    /// <summary>Copies the board's cells once per decision, so drop points are tried on the copy.</summary>
    private void ReadCells(DevaZare board)
    {
        int w = board.gridWidth, h = board.gridHeight;
        if (_cells.Length != w * h)
        {
            _cells = new int[w * h];
            _visited = new int[w * h];
            _stack = new int[w * h];
        }
        IBoardCells cells = board;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                _cells[(y * w) + x] = cells.TryGetMaterialIndex(x, y, out var m) ? m : 0;
            }
        }
    }

    /// <summary>
    /// Settles the piece on the copy the way sand mostly does, each of its columns stacked on the
    /// sand of that column (its lower half in the lower colour), measures how far its colours reach
    /// from the walls, and takes the cells away again. Returns that reach and the highest row the
    /// settled piece fills.
    /// </summary>
    private (int Reach, int Top) SettleOnCopy(DevaZare board, PieceFootprint fp, int originX, int lower, int upper)
    {
        int w = board.gridWidth, h = board.gridHeight;
        if (lower <= 0)
        {
            return (0, 0);
        }
        _placed.Clear();
        if (_columnFill.Length != w)
        {
            _columnFill = new int[w];
        }
        Array.Clear(_columnFill);
        var half = fp.Texels.Count / 2;
        var top = 0;
        // Texels run from the bottom row up, so each column fills from its surface upward in order.
        for (var i = 0; i < fp.Texels.Count; i++)
        {
            var (dx, _) = fp.Cell(fp.Texels[i], Vec2.Zero);
            var x = originX + dx;
            if (x < 0 || x >= w)
            {
                continue;
            }
            var y = _surface[x] + _columnFill[x];
            if (y >= h)
            {
                continue;
            }
            _columnFill[x]++;
            var cell = (y * w) + x;
            if (_cells[cell] == 0)
            {
                _cells[cell] = i < half ? lower : upper;
                _placed.Add(cell);
            }
            top = Math.Max(top, y + 1);
        }
        var reach = Math.Max(ColourReach(w, h, lower), ColourReach(w, h, upper));
        foreach (var i in _placed)
        {
            _cells[i] = 0;
        }
        return (reach, top);
    }

    /// <summary>Columns that one colour's sand covers from the left wall and from the right wall (a whole width is a span).</summary>
    private int ColourReach(int w, int h, int material) =>
        material <= 0 ? 0 : Math.Min(w, Reach(w, h, material, fromLeft: true) + Reach(w, h, material, fromLeft: false));

    /// <summary>Columns covered by the region of one material grown from one wall (an 8-connected fill).</summary>
    private int Reach(int w, int h, int material, bool fromLeft)
    {
        var stamp = ++_stamp;
        var top = 0;
        var wall = fromLeft ? 0 : w - 1;
        for (var y = 0; y < h; y++)
        {
            var i = (y * w) + wall;
            if (_cells[i] == material)
            {
                _visited[i] = stamp;
                _stack[top++] = i;
            }
        }
        var far = fromLeft ? -1 : w;
        while (top > 0)
        {
            var i = _stack[--top];
            int x = i % w, y = i / w;
            far = fromLeft ? Math.Max(far, x) : Math.Min(far, x);
            for (var ny = Math.Max(0, y - 1); ny <= Math.Min(h - 1, y + 1); ny++)
            {
                for (var nx = Math.Max(0, x - 1); nx <= Math.Min(w - 1, x + 1); nx++)
                {
                    var n = (ny * w) + nx;
                    if (_visited[n] != stamp && _cells[n] == material)
                    {
                        _visited[n] = stamp;
                        _stack[top++] = n;
                    }
                }
            }
        }
        return fromLeft ? far + 1 : w - far;
    }

    // The board's table says which index holds a colour; the highlight entry never counts.
    private static int ColourIndex(DevaZare board, Sandspan.Sand.Pixels.PixelMaterialId colour)
    {
        if (board.pixelMaterials?.Materials is not { } table)
        {
            return -1;
        }
        for (var i = 1; i < Math.Min(table.Length, DevaZare.HighlightMaterialIndex); i++)
        {
            if (table[i].id == colour)
            {
                return i;
            }
        }
        return -1;
    }

    private static bool PassesDropTest(DevaZare board, PieceFootprint fp, Vec2 held)
    {
        foreach (var t in fp.Texels)
        {
            var (x, y) = fp.Cell(t, held);
            if (x < 0 || x >= board.gridWidth || board.CheckConsumedPixels(x, y))
            {
                return false;
            }
        }
        return true;
    }

    private void ForgetGonePieces(LevelManager levels)
    {
        if (_footprints.Count <= levels.blocks.Count)
        {
            return;
        }
        foreach (var gone in _footprints.Keys.Where(k => !levels.blocks.Contains(k)).ToArray())
        {
            _footprints.Remove(gone);
        }
    }

    /// <summary>Press on the piece, then move the pointer in even steps so the piece's centre ends at <paramref name="target"/>.</summary>
    private void StartDrag(Block piece, Vec2 target)
    {
        var from = piece.transform.position;
        if (ScreenPoints.OfWorld(from) is not { } a || ScreenPoints.OfWorld(new Vec3(target, from.Z)) is not { } b)
        {
            return;
        }
        _path.Clear();
        for (var i = 1; i <= DragSteps; i++)
        {
            _path.Add(Vec2.Lerp(a, b, i / (float)DragSteps));
        }
        Input.QueueMouseMove(a);
        Input.QueueMouseButton(0, true);
        _pathIndex = 0;
    }
}
