using System.Runtime.Intrinsics.X86;
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Simulation;

/// <summary>
/// Which 32 x 32 tiles of the simulation buffer a step must visit. The step's jobs record per
/// tile what happened (a pixel woken or left awake, a pixel simulated, a free-fall change); the
/// next step visits a tile only where that, or a write from outside, can make a difference, so a
/// world at rest costs next to nothing. A tile left out is one whose every cell the step would
/// have passed over unchanged: the result stays that of a step that visits every cell.
/// </summary>
public sealed unsafe class SimulationActivity : IDisposable
{
    public const int TileShift = 5;
    public const int TileSize = 1 << TileShift;

    /// <summary>Tiles it takes to cover <paramref name="cells"/> cells in a line.</summary>
    public static int TilesFor(int cells) => (cells + TileSize - 1) >> TileShift;

    /// <summary>The first cell of a tile numbered row by row, <paramref name="tilesX"/> tiles a row.</summary>
    public static (int X, int Y) TileOrigin(int tile, int tilesX) => ((tile % tilesX) << TileShift, (tile / tilesX) << TileShift);

    // Planes of one byte per tile, written with plain stores of 1 only while jobs run.
    private const int PlaneAwakeA = 0;
    private const int PlaneAwakeB = 1;
    private const int PlaneTouchedA = 2;
    private const int PlaneTouchedB = 3;
    private const int PlaneFallChanged = 4;
    private const int PlaneFallMask = 5;
    private const int PlaneReset = 6;
    private const int PlaneOutside = 7;
    private const int PlaneUnsynced = 8;
    private const int PlaneOutline = 9;
    private const int PlaneCount = 10;

    /// <summary>
    /// Up to this many tiles of work a step runs on the calling thread: waking the workers for a
    /// few strips of them costs more than the strips themselves.
    /// </summary>
    public const int InlineTiles = 32;

    // Re-scheduling a tile's cells takes a few microseconds, handing rows to the pool far more.
    private const int InlineResetTiles = 64;

    private NativeArray<byte> _planes;

    // One byte per buffer row and column of tiles: a cell there may have been left unscheduled by
    // the step. A tile it wrote is re-scheduled on those rows only. Two planes: the next step's
    // strips mark one while its sweeps still read what the last step marked in the other.
    private NativeArray<byte> _rows;
    private int _currentRows;

    // Per column of tiles: a tile in it to re-schedule at the start of the step.
    private byte[] _columnReset = [];
    private int _tileCount;
    private int _current;
    private bool _all = true;

    // Per column of tiles: a tile in it due at the start of the step.
    private byte[] _columnDue = [];

    public int BufferWidth { get; private set; }
    public int BufferHeight { get; private set; }
    public int TilesX { get; private set; }
    public int TilesY { get; private set; }

    /// <summary>Tiles with a pixel awake at the start of the last step, or whose free fall it had to look at.</summary>
    public int TilesDueAtStart { get; private set; }

    /// <summary>Without tiles every step visits every cell (the plain step).</summary>
    public bool Enabled { get; set; } = true;


    /// <summary>Whether the last step visited the tile of the cell: a pixel in it was awake at the start or was woken during the step.</summary>
    public bool IsTileAwake(int xInBuffer, int yInBuffer)
    {
        if (!_planes.IsCreated || (uint)xInBuffer >= (uint)BufferWidth || (uint)yInBuffer >= (uint)BufferHeight)
        {
            return false;
        }
        var i = (xInBuffer >> TileShift) + (TilesX * (yInBuffer >> TileShift));
        return (_planes[plane(PlaneAwakeA + _current) + i] | _planes[plane(PlaneAwakeA + (_current ^ 1)) + i]) != 0;
    }

    /// <summary>Tiles the last step visited, as <see cref="IsTileAwake"/> counts them.</summary>
    public int CountAwakeTiles()
    {
        var n = 0;
        for (var ty = 0; ty < TilesY; ty++)
        {
            for (var tx = 0; tx < TilesX; tx++)
            {
                n += IsTileAwake(tx << TileShift, ty << TileShift) ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>Tiles the last step simulated a pixel in.</summary>
    public int CountTouched()
    {
        if (!_planes.IsCreated)
        {
            return 0;
        }
        var n = 0;
        foreach (var b in _planes.AsSpan(plane(PlaneTouchedA + _current), _tileCount))
        {
            n += b;
        }
        return n;
    }

    /// <summary>The next step visits every cell: the buffer was filled or changed as a whole.</summary>
    public void MarkAll() => _all = true;

    /// <summary>A cell written from outside the step (drawn, woken, copied in): its tile and those around it are visited.</summary>
    public void MarkCell(int xInBuffer, int yInBuffer)
    {
        if (!_planes.IsCreated || (uint)xInBuffer >= (uint)BufferWidth || (uint)yInBuffer >= (uint)BufferHeight)
        {
            return;
        }
        _planes[plane(PlaneOutside) + (xInBuffer >> TileShift) + (TilesX * (yInBuffer >> TileShift))] = 1;
    }

    /// <summary>A rectangle written from outside the step, [xMin, xMax) x [yMin, yMax) in buffer cells.</summary>
    public void MarkRect(int xMin, int yMin, int xMax, int yMax)
    {
        if (!_planes.IsCreated)
        {
            return;
        }
        xMin = Math.Max(xMin, 0);
        yMin = Math.Max(yMin, 0);
        xMax = Math.Min(xMax, BufferWidth);
        yMax = Math.Min(yMax, BufferHeight);
        if (xMin >= xMax || yMin >= yMax)
        {
            return;
        }
        var outside = _planes.GetUnsafePtr() + plane(PlaneOutside);
        for (var ty = yMin >> TileShift; ty <= (yMax - 1) >> TileShift; ty++)
        {
            for (var tx = xMin >> TileShift; tx <= (xMax - 1) >> TileShift; tx++)
            {
                outside[tx + (TilesX * ty)] = 1;
            }
        }
    }

    /// <summary>Hands out the tiles whose pixels changed since the last call (all after a resize) and forgets them.</summary>
    public void TakeUnsynced(Span<byte> into) => take(PlaneUnsynced, into);

    /// <summary>The same for the world's outline: the tiles changed since it last looked.</summary>
    public void TakeOutlineChanges(Span<byte> into) => take(PlaneOutline, into);

    private void take(int index, Span<byte> into)
    {
        var changed = _planes.AsSpan(plane(index), _tileCount);
        changed.CopyTo(into);
        changed.Clear();
    }

    /// <summary>
    /// Prepares a step over the buffer: works out which tiles the step visits from what the last
    /// step and outside writes left, and which tiles its sweep re-schedules: every loaded pixel
    /// of the tiles the last step or a write touched is scheduled for simulation again, as a
    /// fresh copy into the buffer would, in a tile only the last step wrote on the rows it marked,
    /// as no other row of it holds a pixel left unscheduled. The sweep runs whole
    /// (<see cref="Sweep"/>), band by band inside the strips (<see cref="RowSweepOf"/>), or as a
    /// task of its own for a band no strip reaches (<see cref="SweepColumns"/>).
    /// </summary>
    internal void BeginStep(NativeArray<Pixel> buffer, int width, int height)
    {
        _sweepBuffer = buffer;
        _sweepWidth = width;
        _sweepHeight = height;
        if (!Enabled)
        {
            TilesDueAtStart = int.MaxValue;
            _sweep = SweepAll;
            return;
        }
        resize(width, height);
        var p = _planes.GetUnsafePtr();
        var n = _tileCount;
        var previous = _current;
        _current ^= 1;
        var awakeNow = p + plane(PlaneAwakeA + _current);
        var awakeBefore = p + plane(PlaneAwakeA + previous);
        var touchedNow = p + plane(PlaneTouchedA + _current);
        var touchedBefore = p + plane(PlaneTouchedA + previous);
        var fallChanged = p + plane(PlaneFallChanged);
        var fallMask = p + plane(PlaneFallMask);
        var reset = p + plane(PlaneReset);
        var outside = p + plane(PlaneOutside);
        var unsynced = p + plane(PlaneUnsynced);
        var outline = p + plane(PlaneOutline);
        if (_all)
        {
            new Span<byte>(awakeBefore, n).Fill(1);
            new Span<byte>(fallMask, n).Fill(1);
            new Span<byte>(reset, n).Fill(ResetAllRows);
            new Span<byte>(unsynced, n).Fill(1);
            new Span<byte>(outline, n).Fill(1);
            _all = false;
        }
        else
        {
            // The plane of the last step's awake tiles becomes this step's start set, with outside
            // writes. Every cell a step writes lies in a tile it marked touched or awake (see the
            // job's marks), so those tiles are the ones with cells left unscheduled, and with them
            // the fall changes are all the free-fall rule can find anything new in.
            for (var ty = 0; ty < TilesY; ty++)
            {
                for (var tx = 0; tx < TilesX; tx++)
                {
                    var i = tx + (TilesX * ty);
                    var near = nearby(outside, tx, ty);
                    var written = (byte)(touchedBefore[i] | awakeBefore[i] | near);
                    awakeBefore[i] = (byte)(awakeBefore[i] | outside[i] | near);
                    // A write from outside leaves no row marks: its tiles are swept whole.
                    reset[i] = near != 0 ? ResetAllRows : written != 0 ? ResetMarkedRows : (byte)0;
                    fallMask[i] = (byte)(written | fallChanged[i]);
                    unsynced[i] |= written;
                    outline[i] |= written;
                }
            }
        }
        // awakeBefore now holds the start set and is read as the "awake at start" plane; the
        // other plane collects this step's wake-ups.
        new Span<byte>(awakeNow, n).Clear();
        new Span<byte>(touchedNow, n).Clear();
        new Span<byte>(fallChanged, n).Clear();
        new Span<byte>(outside, n).Clear();
        var due = 0;
        var resets = 0;
        _columnDue.AsSpan().Clear();
        _columnReset.AsSpan().Clear();
        for (var i = 0; i < n; i++)
        {
            var d = awakeBefore[i] | fallMask[i];
            due += d;
            _columnDue[i % TilesX] |= (byte)d;
            var r = reset[i] != 0 ? 1 : 0;
            resets += r;
            _columnReset[i % TilesX] |= (byte)r;
        }
        TilesDueAtStart = due;
        _sweep = resets == 0 ? SweepNone : resets <= InlineResetTiles ? SweepFewTiles : SweepTiles;
        // The sweeps read what the last step marked; this step's jobs mark the other plane afresh.
        _currentRows ^= 1;
        rowsPlane(_currentRows).Clear();
    }

    private Span<byte> rowsPlane(int index) => _rows.AsSpan(index * (_rows.Length / 2), _rows.Length / 2);

    /// <summary>Whether the step must re-schedule pixels before its strips run.</summary>
    internal bool SweepDue => _sweep != SweepNone;

    /// <summary>
    /// Whether the sweep is better run in bands of columns inside the strips that need them: it
    /// covers more than a few tiles. A few tiles are swept at once, on the calling thread.
    /// </summary>
    internal bool SweepInBands => _sweep is SweepTiles or SweepAll;

    /// <summary>Re-schedules everything <see cref="BeginStep"/> found, on the calling thread or on the pool.</summary>
    internal void Sweep(bool oneThread)
    {
        if (_sweep != SweepNone)
        {
            sweepJob().Run(oneThread || _sweep == SweepFewTiles);
            _sweep = SweepNone;
        }
    }

    /// <summary>Whether the columns [xMin, xMax) hold anything to re-schedule this step.</summary>
    internal bool SweepDueIn(int xMin, int xMax)
    {
        if (_sweep == SweepAll)
        {
            return true;
        }
        return _sweep != SweepNone && anyColumnOfTiles(_columnReset, xMin, xMax);
    }

    /// <summary>Whether a column of tiles that the cell columns [xMin, xMax) lie in is set.</summary>
    private bool anyColumnOfTiles(byte[] columns, int xMin, int xMax)
    {
        if (xMin >= xMax)
        {
            return false;
        }
        var tx1 = Math.Min((xMax - 1) >> TileShift, TilesX - 1);
        for (var tx = Math.Max(xMin, 0) >> TileShift; tx <= tx1; tx++)
        {
            if (columns[tx] != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Re-schedules the columns [xMin, xMax); safe beside strips that cannot reach them and beside
    /// sweeps of other columns. The step's sweep is complete once every column had its turn.
    /// </summary>
    internal void SweepColumns(int xMin, int xMax) => sweepJob().ExecuteColumns(xMin, xMax);

    /// <summary>Called once every band of the step was swept.</summary>
    internal void SweptInBands() => _sweep = SweepNone;

    private int _rowMarkStride;

    private ScheduleLoadedJob sweepJob() => new()
    {
        Sweep = new RowSweep
        {
            RowMarkStride = _rowMarkStride,
            Buffer = _sweepBuffer.GetUnsafePtr(),
            Width = _sweepWidth,
            Height = _sweepHeight,
            Tiles = _sweep == SweepAll ? null : _planes.GetUnsafePtr() + plane(PlaneReset),
            Rows = _sweep == SweepAll ? null : _rows.GetUnsafePtr() + ((_currentRows ^ 1) * (_rows.Length / 2)),
            TilesX = TilesX,
        },
    };

    // What the step's sweep covers: nothing, the reset tiles (few or many), or every cell.
    private const byte SweepNone = 0;
    private const byte SweepFewTiles = 1;
    private const byte SweepTiles = 2;
    private const byte SweepAll = 3;
    private byte _sweep;
    private NativeArray<Pixel> _sweepBuffer;
    private int _sweepWidth;
    private int _sweepHeight;

    // Values of the reset plane: re-schedule the rows the last step marked, or every row.
    internal const byte ResetMarkedRows = 1;
    internal const byte ResetAllRows = 2;

    /// <summary>
    /// Whether a step's job over the columns [xMin, xMax) may find anything to do from the start
    /// of the step: a tile of those columns has a pixel awake or a free fall to look at.
    /// </summary>
    internal bool ColumnsDueAtStart(int xMin, int xMax)
    {
        return !Enabled || !_planes.IsCreated || anyColumnOfTiles(_columnDue, xMin, xMax);
    }

    /// <summary>Gives the job the tile planes of this step.</summary>
    internal void Bind(ref PixelWorldSimulationJob job)
    {
        if (!Enabled || !_planes.IsCreated)
        {
            job.TileAwakeAtStart = null;
            job.TileAwake = null;
            job.TileTouched = null;
            job.TileFallMask = null;
            job.TileFallChanged = null;
            job.RowWritten = null;
            return;
        }
        var p = _planes.GetUnsafePtr();
        job.TileAwakeAtStart = p + plane(PlaneAwakeA + (_current ^ 1));
        job.TileAwake = p + plane(PlaneAwakeA + _current);
        job.TileTouched = p + plane(PlaneTouchedA + _current);
        job.TileFallMask = p + plane(PlaneFallMask);
        job.TileFallChanged = p + plane(PlaneFallChanged);
        job.RowWritten = _rows.GetUnsafePtr() + (_currentRows * (_rows.Length / 2));
        job.RowMarkStride = _rowMarkStride;
        job.TilesX = TilesX;
        job.TilesY = TilesY;
    }

    /// <summary>Records what the finished step changed, for the next sync of the chunks and of the outline.</summary>
    internal void EndStep()
    {
        if (!Enabled || !_planes.IsCreated)
        {
            return;
        }
        var p = _planes.GetUnsafePtr();
        var touched = p + plane(PlaneTouchedA + _current);
        var awake = p + plane(PlaneAwakeA + _current);
        var fallChanged = p + plane(PlaneFallChanged);
        var unsynced = p + plane(PlaneUnsynced);
        var outline = p + plane(PlaneOutline);
        for (var i = 0; i < _tileCount; i++)
        {
            var changed = (byte)(touched[i] | awake[i] | fallChanged[i]);
            unsynced[i] |= changed;
            outline[i] |= changed;
        }
    }

    public void Dispose()
    {
        if (_planes.IsCreated)
        {
            _planes.Dispose();
        }
        if (_rows.IsCreated)
        {
            _rows.Dispose();
        }
        BufferWidth = 0;
        BufferHeight = 0;
    }

    private int plane(int index) => index * _tileCount;

    private void resize(int width, int height)
    {
        if (_planes.IsCreated && width == BufferWidth && height == BufferHeight)
        {
            return;
        }
        Dispose();
        BufferWidth = width;
        BufferHeight = height;
        TilesX = Math.Max(1, TilesFor(width));
        TilesY = Math.Max(1, TilesFor(height));
        _tileCount = TilesX * TilesY;
        _planes = new NativeArray<byte>(PlaneCount * _tileCount, Allocator.Persistent);
        // Each column of tiles has its marks on cache lines of its own: strips that run at the
        // same time mark different columns and never pull a line from each other.
        _rowMarkStride = (Math.Max(1, height) + 63) & ~63;
        _rows = new NativeArray<byte>(2 * TilesX * _rowMarkStride, Allocator.Persistent);
        _columnDue = new byte[TilesX];
        _columnReset = new byte[TilesX];
        _current = 0;
        _all = true;
    }

    /// <summary>Whether the tile or one of its eight neighbours is set.</summary>
    private byte nearby(byte* tiles, int tx, int ty)
    {
        var x0 = Math.Max(tx - 1, 0);
        var x1 = Math.Min(tx + 1, TilesX - 1);
        var y0 = Math.Max(ty - 1, 0);
        var y1 = Math.Min(ty + 1, TilesY - 1);
        for (var y = y0; y <= y1; y++)
        {
            var row = tiles + (TilesX * y);
            for (var x = x0; x <= x1; x++)
            {
                if (row[x] != 0)
                {
                    return 1;
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// Marks the loaded pixels of the tiles of the set (or all) as due, as the copy into the
    /// buffer does; in a tile only the last step wrote, only on the rows it marked. One row of
    /// tiles per index on the pool, or a band of columns for one strip's turn.
    /// </summary>
    private struct ScheduleLoadedJob : IJobParallelFor
    {
        public RowSweep Sweep;

        public readonly void Run(bool inline)
        {
            var rows = Math.Max(1, TilesFor(Sweep.Height));
            if (!inline)
            {
                this.Schedule(rows, 1).Complete();
                return;
            }
            for (var i = 0; i < rows; i++)
            {
                Execute(i);
            }
        }

        public readonly void Execute(int tileRow) => Sweep.SweepTileRow(tileRow, 0, Sweep.Width);

        public readonly void ExecuteColumns(int xMin, int xMax)
        {
            var rows = Math.Max(1, TilesFor(Sweep.Height));
            for (var i = 0; i < rows; i++)
            {
                Sweep.SweepTileRow(i, xMin, xMax);
            }
        }
    }

    /// <summary>The step's re-scheduling of one band of columns, row of tiles by row of tiles.</summary>
    internal RowSweep RowSweepOf(int xMin, int xMax)
    {
        var sweep = sweepJob().Sweep;
        sweep.XMin = Math.Max(xMin, 0);
        sweep.XMax = Math.Min(xMax, _sweepWidth);
        return sweep;
    }
}

/// <summary>
/// Re-schedules the loaded pixels of the reset tiles (or of every tile) in a band of columns, one
/// row of tiles at a time: every loaded pixel there marked due, in a tile only the last step
/// wrote only on the rows it marked. A strip that carries one sweeps its rows just ahead of the
/// rows it simulates (<see cref="PixelWorldSimulationJob"/>).
/// </summary>
internal unsafe struct RowSweep
{
    private const int RowsPrefetchedAhead = 2;
    private const int CacheLineBytes = 64;

    public Pixel* Buffer;
    public int Width;
    public int Height;
    public byte* Tiles;
    public byte* Rows;
    public int TilesX;
    public int RowMarkStride;

    /// <summary>The band the strip carrying the sweep re-schedules, [XMin, XMax); none when empty.</summary>
    public int XMin;
    public int XMax;

    public readonly bool IsEmpty => XMin >= XMax || Buffer == null;

    public readonly int TileRows => Math.Max(1, SimulationActivity.TilesFor(Height));

    /// <summary>Re-schedules the band's part of one row of tiles.</summary>
    public readonly void SweepTileRow(int tileRow) => SweepTileRow(tileRow, XMin, XMax);

    public readonly void SweepTileRow(int tileRow, int xMin, int xMax)
    {
        if (xMin >= xMax)
        {
            return;
        }
        var y0 = tileRow << SimulationActivity.TileShift;
        var y1 = Math.Min(y0 + SimulationActivity.TileSize, Height);
        var tx1 = (xMax - 1) >> SimulationActivity.TileShift;
        for (var tx = xMin >> SimulationActivity.TileShift; tx <= tx1; tx++)
        {
            var reset = Tiles == null ? SimulationActivity.ResetAllRows : Tiles[tx + (TilesX * tileRow)];
            if (reset == 0)
            {
                continue;
            }
            var marks = Rows + ((nint)RowMarkStride * tx);
            var x0 = Math.Max(tx << SimulationActivity.TileShift, xMin);
            var x1 = Math.Min((tx + 1) << SimulationActivity.TileShift, xMax);
            for (var y = y0; y < y1; y++)
            {
                if (reset == SimulationActivity.ResetMarkedRows && marks[y] == 0)
                {
                    continue;
                }
                var row = Buffer + ((nint)Width * y);
                if (y + RowsPrefetchedAhead < y1 && Sse.IsSupported)
                {
                    // A band's part of a row is too short for the hardware prefetcher to follow.
                    var ahead = (byte*)(row + (RowsPrefetchedAhead * (nint)Width));
                    for (var line = ahead + (x0 * sizeof(Pixel)); line < ahead + (x1 * sizeof(Pixel)); line += CacheLineBytes)
                    {
                        Sse.Prefetch0(line);
                    }
                }
                for (var x = x0; x < x1; x++)
                {
                    ref var c = ref row[x];
                    if (c.isLoaded == 1 && c.simulationScheduled != 1)
                    {
                        c.simulationScheduled = 1;
                    }
                }
            }
        }
    }
}
