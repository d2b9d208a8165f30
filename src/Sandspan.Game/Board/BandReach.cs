namespace Sandspan.Game.Board;

/// <summary>
/// How far a colour's widest band from the left wall reaches. Of the regions of that colour that
/// touch the left wall, joined through edges and corners as a clear joins them, it finds the one
/// that gets furthest to the right: its cells, its rightmost column and the row where it gets
/// there. The board is read once per <see cref="Read"/>; every buffer is kept for the next call.
/// </summary>
public sealed class BandReach
{
    private int[] _cells = [];
    private int[] _seen = [];
    private int _stamp;
    private int[] _queue = [];
    private int[] _best = [];
    private int _bestCount;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The cells (y × width + x) of the band the last <see cref="Find"/> chose.</summary>
    public ReadOnlySpan<int> BandCells => _best.AsSpan(0, _bestCount);

    /// <summary>Copies the board's material indices; unreadable cells count as empty.</summary>
    public void Read(DevaZare board)
    {
        Width = Math.Max(0, board.gridWidth);
        Height = Math.Max(0, board.gridHeight);
        var size = Width * Height;
        if (_cells.Length != size)
        {
            _cells = new int[size];
            _seen = new int[size];
            _queue = new int[size];
            _best = new int[size];
            _stamp = 0;
        }
        IBoardCells cells = board;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                _cells[(y * Width) + x] = cells.TryGetMaterialIndex(x, y, out var m) ? m : 0;
            }
        }
    }

    /// <summary>
    /// The widest band of <paramref name="material"/> on the board as last read: the column it
    /// reaches (width − 1 is the right wall) and the lowest row where it does; null when no cell of
    /// that material lies on the left wall.
    /// </summary>
    public (int Reach, int Row)? Find(int material)
    {
        _bestCount = 0;
        if (material == 0 || Width == 0)
        {
            return null;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        (int Reach, int Row)? best = null;
        for (var y = 0; y < Height; y++)
        {
            var start = y * Width;
            if (_cells[start] != material || _seen[start] == _stamp)
            {
                continue;
            }
            var (count, reach, row) = Fill(start, material);
            if (best is not { } b || reach > b.Reach || (reach == b.Reach && count > _bestCount))
            {
                best = (reach, row);
                // The queue holds the region's cells: keep it, and fill the old best next time.
                (_best, _queue) = (_queue, _best);
                _bestCount = count;
            }
        }
        return best;
    }

    // The region of the start cell, left in the queue; its size, rightmost column and lowest row there.
    private (int Count, int Reach, int Row) Fill(int start, int material)
    {
        var head = 0;
        var tail = 0;
        _queue[tail++] = start;
        _seen[start] = _stamp;
        var reach = -1;
        var row = 0;
        while (head < tail)
        {
            var c = _queue[head++];
            var cx = c % Width;
            var cy = c / Width;
            if (cx > reach || (cx == reach && cy < row))
            {
                reach = cx;
                row = cy;
            }
            for (var dy = -1; dy <= 1; dy++)
            {
                var ny = cy + dy;
                if ((uint)ny >= (uint)Height)
                {
                    continue;
                }
                for (var dx = -1; dx <= 1; dx++)
                {
                    var nx = cx + dx;
                    var n = (ny * Width) + nx;
                    if ((uint)nx >= (uint)Width || _seen[n] == _stamp || _cells[n] != material)
                    {
                        continue;
                    }
                    _seen[n] = _stamp;
                    _queue[tail++] = n;
                }
            }
        }
        return (tail, reach, row);
    }
}
