using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// Undo and redo of the sandbox's actions (strokes, fills, clears, loads) over a world that keeps
/// moving. The world is cut into tiles of <see cref="TileSize"/> cells; the history keeps every
/// tile packed (<see cref="TileCodec"/>) as it was at the last action, learns from the world
/// which tiles were written since, and gives each action the tiles as they were when it began
/// that changed until the next one: the action's own cells and the motion they caused. Undo puts
/// those tiles back, so the world is again byte for byte what it was when the action began, the
/// motion since included; redo puts back what undo replaced. Memory is the packed tiles only:
/// a world at rest packs small, and the oldest actions go once the history passes its bound.
/// </summary>
public sealed class SandboxHistory : IDisposable
{
    /// <summary>Cells of a tile's side; both world sizes are whole tiles.</summary>
    public const int TileSize = 40;

    /// <summary>Actions kept at most.</summary>
    public const int MaxSteps = 100;

    /// <summary>Bytes the actions' tiles may take (the picture of the world now comes on top).</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    // What an entry of a dictionary or a list costs beside its bytes, roughly.
    private const int EntryOverhead = 48;

    private readonly PixelWorld _world;
    private readonly int _minX;
    private readonly int _minY;
    private readonly int _tilesX;
    private readonly int _tilesY;
    private readonly byte[]?[] _now;
    private readonly byte[] _written;
    private readonly List<Step> _undo = new();
    private readonly Stack<(Step Step, Dictionary<int, byte[]> After)> _redo = new();
    private readonly Pixel[] _tile = new Pixel[TileSize * TileSize];

    // Tiles read at once before the workers pack them; kept, so that an action allocates only what it keeps.
    private const int Batch = 64;
    private readonly Pixel[] _staging = new Pixel[Batch * TileSize * TileSize];
    private readonly PixelWorldCellsWrittenDelegate _onWritten;
    private long _nowBytes;
    private long _stepBytes;

    /// <param name="minX">lower-left world cell of the world</param>
    public SandboxHistory(PixelWorld world, int minX, int minY, int width, int height)
    {
        if (width % TileSize != 0 || height % TileSize != 0)
        {
            throw new ArgumentException($"A world of {width} x {height} is no whole number of {TileSize}-cell tiles.");
        }
        _world = world;
        _minX = minX;
        _minY = minY;
        _tilesX = width / TileSize;
        _tilesY = height / TileSize;
        _now = new byte[]?[_tilesX * _tilesY];
        _written = new byte[_tilesX * _tilesY];
        _onWritten = OnCellsWritten;
        world.CellsWritten += _onWritten;
        Restart();
    }

    public int UndoCount => _undo.Count(s => s.Before.Count > 0 || s.Open);

    public int RedoCount => _redo.Count;

    /// <summary>Tiles the actions keep, over all of them.</summary>
    public int StepTiles => _undo.Sum(s => s.Before.Count) + _redo.Sum(r => r.After.Count);

    /// <summary>Bytes the actions' tiles take now.</summary>
    public long StepBytes => _stepBytes;

    /// <summary>Bytes of the packed picture of the world at the last action.</summary>
    public long PictureBytes => _nowBytes;

    /// <summary>Forgets every action and takes the world as it is now as the start.</summary>
    public void Restart()
    {
        _undo.Clear();
        _redo.Clear();
        _stepBytes = 0;
        _world.SyncChunks();
        Array.Clear(_written);
        var all = Enumerable.Range(0, _now.Length).ToArray();
        var packed = PackTiles(all);
        _nowBytes = 0;
        for (var i = 0; i < all.Length; i++)
        {
            _now[i] = packed[i];
            _nowBytes += packed[i].Length + EntryOverhead;
        }
    }

    /// <summary>An action begins: what changed since the last one is that one's, and the redo steps go.</summary>
    public void Begin(string what)
    {
        MergeIntoTop(TakeChanges());
        if (_undo.Count > 0 && _undo[^1].Before.Count == 0)
        {
            _undo.RemoveAt(_undo.Count - 1);
        }
        foreach (var (step, after) in _redo)
        {
            _stepBytes -= step.Bytes + Size(after);
        }
        _redo.Clear();
        _undo.Add(new Step(what) { Open = true });
        Bound();
    }

    /// <summary>Puts back the tiles of the last action as they were when it began; its name, or null when there is nothing to undo.</summary>
    public string? Undo()
    {
        MergeIntoTop(TakeChanges());
        while (_undo.Count > 0 && _undo[^1].Before.Count == 0)
        {
            _undo.RemoveAt(_undo.Count - 1);
        }
        if (_undo.Count == 0)
        {
            return null;
        }
        var step = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        step.Open = false;
        var after = new Dictionary<int, byte[]>(step.Before.Count);
        foreach (var (tile, before) in step.Before)
        {
            after[tile] = _now[tile]!;
            Put(tile, before);
        }
        _redo.Push((step, after));
        _stepBytes += Size(after);
        Array.Clear(_written);
        return step.What;
    }

    /// <summary>Puts back what the last undo replaced; the action's name, or null when there is nothing to redo.</summary>
    public string? Redo()
    {
        var moved = TakeChanges();
        MergeIntoTop(moved);
        if (_redo.Count == 0)
        {
            return null;
        }
        var (step, after) = _redo.Pop();
        _stepBytes -= Size(after);
        foreach (var (tile, bytes) in after)
        {
            Put(tile, bytes);
        }
        // What moved since the undo did not happen in the world redo brings back.
        foreach (var (tile, before) in moved)
        {
            if (!after.ContainsKey(tile))
            {
                Put(tile, before);
            }
        }
        _undo.Add(step);
        Array.Clear(_written);
        return step.What;
    }

    public void Dispose() => _world.CellsWritten -= _onWritten;

    private void OnCellsWritten(int x0, int y0, int x1, int y1)
    {
        var tx0 = Math.Max((x0 - _minX) / TileSize, 0);
        var ty0 = Math.Max((y0 - _minY) / TileSize, 0);
        var tx1 = Math.Min((x1 - 1 - _minX) / TileSize, _tilesX - 1);
        var ty1 = Math.Min((y1 - 1 - _minY) / TileSize, _tilesY - 1);
        if (x1 <= _minX || y1 <= _minY)
        {
            return;
        }
        for (var ty = ty0; ty <= ty1; ty++)
        {
            for (var tx = tx0; tx <= tx1; tx++)
            {
                _written[(ty * _tilesX) + tx] = 1;
            }
        }
    }

    // The tiles that changed since the last look, each with what it held then; the picture of
    // now takes their new content.
    private Dictionary<int, byte[]> TakeChanges()
    {
        _world.SyncChunks();
        var tiles = new List<int>();
        for (var i = 0; i < _written.Length; i++)
        {
            if (_written[i] != 0)
            {
                tiles.Add(i);
            }
        }
        Array.Clear(_written);
        var changes = new Dictionary<int, byte[]>();
        if (tiles.Count == 0)
        {
            return changes;
        }
        var packed = PackTiles([.. tiles]);
        for (var k = 0; k < tiles.Count; k++)
        {
            var t = tiles[k];
            var old = _now[t]!;
            if (old.AsSpan().SequenceEqual(packed[k]))
            {
                continue;
            }
            changes[t] = old;
            _now[t] = packed[k];
            _nowBytes += packed[k].Length - old.Length;
        }
        return changes;
    }

    private void MergeIntoTop(Dictionary<int, byte[]> changes)
    {
        if (_undo.Count == 0)
        {
            // Motion before the first action is where the history starts.
            return;
        }
        var top = _undo[^1];
        foreach (var (tile, before) in changes)
        {
            if (top.Before.TryAdd(tile, before))
            {
                top.Bytes += before.Length + EntryOverhead;
                _stepBytes += before.Length + EntryOverhead;
            }
        }
        Bound();
    }

    private void Bound()
    {
        while (_undo.Count > 1 && (_undo.Count > MaxSteps || _stepBytes > MaxBytes))
        {
            _stepBytes -= _undo[0].Bytes;
            _undo.RemoveAt(0);
        }
    }

    private void Put(int tile, byte[] packed)
    {
        TileCodec.Decode(packed, _tile, TileSize);
        var (x, y) = TileOrigin(tile);
        _world.WriteRegion(x, y, TileSize, TileSize, _tile);
        _nowBytes += packed.Length - _now[tile]!.Length;
        _now[tile] = packed;
    }

    private (int X, int Y) TileOrigin(int tile) => (_minX + (tile % _tilesX * TileSize), _minY + (tile / _tilesX * TileSize));

    // Reads the tiles on this thread (reading the chunks is the world's) and packs them on the workers.
    private byte[][] PackTiles(int[] tiles)
    {
        var cells = TileSize * TileSize;
        var packed = new byte[tiles.Length][];
        var pixels = _staging;
        for (var first = 0; first < tiles.Length; first += Batch)
        {
            var n = Math.Min(Batch, tiles.Length - first);
            for (var k = 0; k < n; k++)
            {
                var (x, y) = TileOrigin(tiles[first + k]);
                _world.ReadRegion(x, y, TileSize, TileSize, pixels.AsSpan(k * cells, cells));
            }
            new PackJob { Pixels = pixels, Packed = packed, First = first, Cells = cells }.Schedule(n, 1).Complete();
        }
        return packed;
    }

    private static long Size(Dictionary<int, byte[]> tiles)
    {
        var n = 0L;
        foreach (var bytes in tiles.Values)
        {
            n += bytes.Length + EntryOverhead;
        }
        return n;
    }

    private sealed class Step(string what)
    {
        public string What { get; } = what;

        /// <summary>Tiles as they were when the action began, by tile.</summary>
        public Dictionary<int, byte[]> Before { get; } = new();

        public long Bytes { get; set; }

        /// <summary>The action still goes on (or is the last one): motion joins it.</summary>
        public bool Open { get; set; }
    }

    private struct PackJob : IJobParallelFor
    {
        public Pixel[] Pixels;
        public byte[][] Packed;
        public int First;
        public int Cells;

        public readonly void Execute(int index) => Packed[First + index] = TileCodec.Encode(Pixels.AsSpan(index * Cells, Cells), TileSize);
    }
}
