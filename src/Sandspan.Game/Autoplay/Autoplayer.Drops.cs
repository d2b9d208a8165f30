using Sandspan.Engine.Selection;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;

namespace Sandspan.Game.Autoplay;

// Choosing a piece and a drop point, and the drag that takes it there.
public sealed partial class Autoplayer
{
    /// <summary>Cells of clear air kept between the sand's surface and the bottom of a dropped piece.</summary>
    public const int DropMargin = 2;

    /// <summary>Horizontal step between the drop points tried, in sand cells.</summary>
    public const int CandidateStep = 2;

    /// <summary>
    /// Cost taken off a drop point per column of the run of the piece's colour along the top of
    /// the sand that the drop would make: a run from wall to wall is a span.
    /// </summary>
    public const float RunBonus = 0.5f;

    private int[] _surface = Array.Empty<int>();
    private int[] _surfaceMaterial = Array.Empty<int>();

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
        if (best is not null)
        {
            StartDrag(best, bestCentre);
        }
    }

    private static bool IsInSlot(Block piece) =>
        !piece.Dropped && piece.gameObject.activeInHierarchy
        && Vec3.Distance(piece.transform.position, piece.SlotPosition) < 0.01f
        && piece.GetComponent<TouchSelectable>() is { SelfSelected: false };

    /// <summary>The height of the sand in each column of the board and the material on top.</summary>
    private void ReadSurface(DevaZare board)
    {
        var w = board.gridWidth;
        var h = board.gridHeight;
        if (_surface.Length != w)
        {
            _surface = new int[w];
            _surfaceMaterial = new int[w];
        }
        IBoardCells cells = board;
        for (var x = 0; x < w; x++)
        {
            _surface[x] = 0;
            _surfaceMaterial[x] = 0;
            for (var y = h - 1; y >= 0; y--)
            {
                if (cells.TryGetMaterialIndex(x, y, out var m) && m != 0)
                {
                    _surface[x] = y + 1;
                    _surfaceMaterial[x] = m;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The cheapest centre for the piece: each point is dropped just above the sand under it; the
    /// cost is how high the piece comes to rest, less a bonus for landing on its own colour.
    /// </summary>
    private bool BestPoint(DevaZare board, Block piece, PieceFootprint fp, out Vec2 centre, out float cost)
    {
        centre = Vec2.Zero;
        cost = float.MaxValue;
        var lift = new Vec2(0f, piece.offset);
        int minDx = int.MaxValue, maxDx = int.MinValue, minDy = int.MaxValue, maxDy = int.MinValue;
        foreach (var t in fp.Texels)
        {
            var (cx, cy) = fp.Cell(t, Vec2.Zero);
            minDx = Math.Min(minDx, cx);
            maxDx = Math.Max(maxDx, cx);
            minDy = Math.Min(minDy, cy);
            maxDy = Math.Max(maxDy, cy);
        }
        var w = board.gridWidth;
        var failRow = (int)board.gameFailYPos;
        for (var left = 0; left + (maxDx - minDx) < w; left += CandidateStep)
        {
            var originX = left - minDx;
            // The lowest origin row that keeps every texel above the surface of its column.
            var originY = int.MinValue;
            for (var x = left; x <= left + (maxDx - minDx); x++)
            {
                originY = Math.Max(originY, _surface[x] + DropMargin - minDy);
            }
            var bottom = originY + minDy;
            var c = bottom - (RunBonus * RunAfterDrop(board, piece.materialId, left, left + (maxDx - minDx)));
            if (originY + maxDy >= failRow)
            {
                // Over the fail line only when nothing else fits.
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

    /// <summary>Columns in the run of <paramref name="colour"/> on the surface through [left, right] once the piece lies there.</summary>
    private int RunAfterDrop(DevaZare board, Sandspan.PixelWorld.Pixels.PixelMaterialId colour, int left, int right)
    {
        var run = right - left + 1;
        for (var x = left - 1; x >= 0 && IsColour(board, _surfaceMaterial[x], colour); x--)
        {
            run++;
        }
        for (var x = right + 1; x < _surfaceMaterial.Length && IsColour(board, _surfaceMaterial[x], colour); x++)
        {
            run++;
        }
        return run;
    }

    // The board's table says which colour a material index holds; the highlight entry never counts.
    private static bool IsColour(DevaZare board, int materialIndex, Sandspan.PixelWorld.Pixels.PixelMaterialId colour) =>
        materialIndex is > 0 and < DevaZare.HighlightMaterialIndex
        && board.pixelMaterials?.Materials is { } table && materialIndex < table.Length && table[materialIndex].id == colour;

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
