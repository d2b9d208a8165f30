using Sandspan.Engine.Mathematics;

namespace Sandspan.Game.Board;

/// <summary>
/// The board's grid scans: the runs along the left wall, the flood fill of one colour region and
/// the colours present. The fill keeps its visited grid and queue between calls.
/// </summary>
internal sealed class BoardScan
{
    private bool[] _visited = [];
    private readonly Queue<Vec2Int> _queue = new();

    /// <summary>
    /// One entry per vertical run of equal material on column 0, at the run's lowest row, bottom-up.
    /// </summary>
    public static void ScanBorder(IBoardCells cells, int gridHeight, List<MaterialIndex> border)
    {
        border.Clear();
        for (var y = 0; y < gridHeight; y++)
        {
            if (cells.TryGetMaterialIndex(0, y, out var m) && !ContinuesRun(cells, border, m, y) && m != 0)
            {
                border.Add(new MaterialIndex(m, y));
            }
        }
    }

    /// <summary>True when the list already holds material m and the cell below (0, y) is of m too.</summary>
    public static bool ContinuesRun(IBoardCells cells, List<MaterialIndex> border, int m, int y)
    {
        var listed = false;
        foreach (var e in border)
        {
            if (e.materialIndex == m)
            {
                listed = true;
                break;
            }
        }
        return listed && cells.TryGetMaterialIndex(0, y - 1, out var below) && below == m;
    }

    /// <summary>
    /// Marks the 8-connected region of material m that holds (0, startY); true when it reaches the
    /// right wall. The whole region is marked whatever the result.
    /// </summary>
    public bool FillFromLeftWall(IBoardCells cells, int gridWidth, int gridHeight, int startY, int m, ReadOnlySpan<Vec2Int> directions, List<PixelHashData> marked)
    {
        if (startY < 0 || startY >= gridHeight || gridWidth < 1)
        {
            return false;
        }
        var size = gridWidth * gridHeight;
        if (_visited.Length < size)
        {
            _visited = new bool[size];
        }
        else
        {
            Array.Clear(_visited, 0, size);
        }
        _queue.Clear();
        if (!cells.TryGetMaterialIndex(0, startY, out var start) || start != m)
        {
            return false;
        }
        _queue.Enqueue(new Vec2Int(0, startY));
        _visited[startY * gridWidth] = true;
        marked.Add(new PixelHashData(0, startY));
        var reached = false;
        while (_queue.Count > 0)
        {
            var c = _queue.Dequeue();
            foreach (var d in directions)
            {
                var nx = c.X + d.X;
                var ny = c.Y + d.Y;
                if (nx < 0 || ny < 0 || nx >= gridWidth || ny >= gridHeight || _visited[(ny * gridWidth) + nx])
                {
                    continue;
                }
                // A cell of another material stays unvisited: another cell may test it again.
                if (cells.TryGetMaterialIndex(nx, ny, out var n) && n == m)
                {
                    _queue.Enqueue(new Vec2Int(nx, ny));
                    _visited[(ny * gridWidth) + nx] = true;
                    marked.Add(new PixelHashData(nx, ny));
                }
            }
            if (c.X == gridWidth - 1)
            {
                reached = true;
            }
        }
        return reached;
    }

    /// <summary>Each colour on the board once, in order of first appearance column by column.</summary>
    public static void ScanColours(IBoardCells cells, int gridWidth, int gridHeight, int highlightIndex, List<MaterialIndex> colours)
    {
        colours.Clear();
        for (var x = 0; x < gridWidth; x++)
        {
            for (var y = 0; y < gridHeight; y++)
            {
                if (cells.TryGetMaterialIndex(x, y, out var m) && m != 0 && m != highlightIndex && !Contains(colours, m))
                {
                    colours.Add(new MaterialIndex(m, 0));
                }
            }
        }
    }

    public static bool Contains(List<MaterialIndex> list, int m)
    {
        foreach (var e in list)
        {
            if (e.materialIndex == m)
            {
                return true;
            }
        }
        return false;
    }
}
