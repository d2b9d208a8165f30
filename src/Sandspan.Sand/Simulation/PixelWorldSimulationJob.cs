using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Simulation;

/// <summary>
/// One fixed step of the falling-sand simulation over a strip of buffer columns. Several
/// instances run at once on strips that lie far enough apart never to touch the same cells.
/// The hot loops work on raw pointers into the buffer and the material table; every read and
/// write is kept inside the buffer.
/// </summary>
public unsafe partial struct PixelWorldSimulationJob : IJob
{
    public int DebugLogEnabled;
    public int DebugFrameCount;
    public uint RandomSeed;
    public NativeArray<PixelMaterial> Materials;
    public float FixedDeltaTime;
    public int ThreadNr;
    public int PixelsPerUnit;
    public int HorizontalOrder;
    public int XMinInBuffer;
    public int XMaxInBuffer;
    public int YMinInBuffer;
    public int YMaxInBuffer;
    public int BufferWidth;
    public int BufferHeight;
    public int XMinInWorld;
    public int YMinInWorld;
    public int Margin;
    public float WorldTemperature;
    public float AirDensity;
    public NativeArray<Pixel> Buffer;

    // Tile planes of the step (see SimulationActivity); without them every cell is visited.
    public byte* TileAwakeAtStart;
    public byte* TileAwake;
    public byte* TileTouched;
    public byte* TileFallMask;
    public byte* TileFallChanged;

    // One byte per buffer row and column of tiles, column by column (RowMarkStride bytes each): a
    // cell there was written and may be left unscheduled, so the next step re-schedules that row
    // of the tile.
    public byte* RowWritten;
    public int RowMarkStride;
    public int TilesX;
    public int TilesY;

    // The re-scheduling of the bands this strip is the first to reach (none when empty), done a
    // row of tiles at a time just ahead of the rows the movement pass simulates.
    internal RowSweep InlineSweep;
    private int _sweptTileRows;

    // Rows above the one simulated that its step may read or write whole: a fall of up to 19
    // rows up, then the cell beside the final one (the interaction's neighbours, the diagonal
    // displacement's cell above).
    private const int InlineSweepLeadRows = 24;

    // Set per step: no material can heat, burn or damage, so only the ambient rule can act.
    private bool _ambientOnly;

    // Set per step, read while the step's flags are set: the speed limit of every pixel.
    private float _speedLimit;

    // Per-material tables of the running step (null outside Execute): flags and behaviour masks.
    private byte* _flags;
    private ulong* _masks;

    // Measured on the stress world: one row ahead is slower than none, three is best, more no better.
    private const int RowsPrefetchedAhead = 3;
    private const int CacheLineBytes = 64;

    // Scratch blocks up to this size live on the stack; larger ones in native memory.
    private const int StackScratchLimit = 16 * 1024;

    /// <summary>
    /// The job over a whole buffer with everything a step needs but its strip and seed, which the
    /// step planner sets per strip. World position 0 unless given: where the buffer lies only
    /// matters for the positions the pixels carry.
    /// </summary>
    public static PixelWorldSimulationJob ForBuffer(
        NativeArray<Pixel> buffer, int width, int height, NativeArray<PixelMaterial> materials, float fixedDeltaTime, int pixelsPerUnit,
        int margin, int horizontalOrder, float worldTemperature, float airDensity, int xMinInWorld = 0, int yMinInWorld = 0) => new()
    {
        Materials = materials,
        FixedDeltaTime = fixedDeltaTime,
        PixelsPerUnit = pixelsPerUnit,
        HorizontalOrder = horizontalOrder,
        XMinInBuffer = 0,
        XMaxInBuffer = width,
        YMinInBuffer = 0,
        YMaxInBuffer = height,
        BufferWidth = width,
        BufferHeight = height,
        XMinInWorld = xMinInWorld,
        YMinInWorld = yMinInWorld,
        Margin = margin,
        WorldTemperature = worldTemperature,
        AirDensity = airDensity,
        Buffer = buffer,
    };

    public void Execute()
    {
        if (!validateGeometry())
        {
            return;
        }
        var rnd = XorShiftRandom.FromIndex(RandomSeed);
        var n = XMaxInBuffer - XMinInBuffer;
        _sweptTileRows = 0;
        if (n <= 0 || (TileAwake != null && !stripMayChange()))
        {
            finishInlineSweep();
            return;
        }
        // The step's one temporary block: one behaviour mask per material, the column order, the
        // columns of a row that may be due, one flag byte per column, then one per material.
        var bytes = (Materials.Length * sizeof(ulong)) + (2 * n * sizeof(int)) + n + Materials.Length;
        byte* heapScratch = null;
        var scratch = bytes <= StackScratchLimit
            ? stackalloc byte[bytes]
            : new Span<byte>(heapScratch = (byte*)NativeMemory.Alloc((nuint)bytes), bytes);
        try
        {
            fixed (byte* block = scratch)
            {
                var masks = (ulong*)block;
                var columns = new Span<int>(block + (Materials.Length * sizeof(ulong)), n);
                var candidates = (int*)(block + (Materials.Length * sizeof(ulong)) + (n * sizeof(int)));
                var columnFlags = block + (Materials.Length * sizeof(ulong)) + (2 * n * sizeof(int));
                var flags = columnFlags + n;
                for (var i = 0; i < n; i++)
                {
                    columns[i] = XMinInBuffer + i;
                }
                // The partner is drawn over the whole list on purpose: the order is part of the
                // step's reproducible result.
                for (var i = n - 1; i >= 1; i--)
                {
                    var j = (int)rnd.DrawBelow((uint)n);
                    (columns[i], columns[j]) = (columns[j], columns[i]);
                }
                _ambientOnly = computeMaterialFlags(flags);
                _speedLimit = speedLimit();
                for (var i = 0; i < Materials.Length; i++)
                {
                    masks[i] = behaviourMask(Materials.GetUnsafePtr() + i);
                }
                _flags = flags;
                _masks = masks;
                var simulated = movementPass(columns, candidates, columnFlags, flags, ref rnd);
                finishInlineSweep();
                // A strip that moved few pixels finds the rows it passes again in its caches.
                freeFallPass(flags, prefetch: simulated > (YMaxInBuffer - YMinInBuffer) * 4, ref rnd);
            }
        }
        finally
        {
            // The tables lived in this call's scratch block.
            _flags = null;
            _masks = null;
            if (heapScratch != null)
            {
                NativeMemory.Free(heapScratch);
            }
        }
    }

    /// <summary>
    /// The job writes through raw pointers, so a buffer or strip that does not match the
    /// declared sizes is refused before anything is touched.
    /// </summary>
    private readonly bool validateGeometry()
    {
        if (!Buffer.IsCreated || BufferWidth <= 0 || BufferHeight <= 0)
        {
            return false;
        }
        if ((long)BufferWidth * BufferHeight > Buffer.Length)
        {
            throw new InvalidOperationException(
                $"Simulation buffer holds {Buffer.Length} pixels, fewer than {BufferWidth} x {BufferHeight}.");
        }
        if (XMinInBuffer < 0 || XMaxInBuffer > BufferWidth || YMinInBuffer < 0 || YMaxInBuffer > BufferHeight)
        {
            throw new InvalidOperationException(
                $"Simulation strip [{XMinInBuffer}, {XMaxInBuffer}) x [{YMinInBuffer}, {YMaxInBuffer}) lies outside the {BufferWidth} x {BufferHeight} buffer.");
        }
        if (Margin < 0)
        {
            throw new InvalidOperationException($"Simulation margin {Margin} is negative.");
        }
        if (!Materials.IsCreated || Materials.Length == 0)
        {
            throw new InvalidOperationException("The simulation needs a material table with at least one entry.");
        }
        return true;
    }

    /// <summary>The movement rule over every pixel due; returns how many were simulated.</summary>
    private int movementPass(Span<int> columns, int* candidates, byte* columnFlags, byte* flags, ref XorShiftRandom rnd)
    {
        var simulated = 0;
        var buffer = Buffer.GetUnsafePtr();
        var width = BufferWidth;
        // Row marks are kept as bits, so a strip may span at most 64 tiles; wider ones mark per pixel.
        var tileOffset = XMinInBuffer >> SimulationActivity.TileShift;
        var tiles = TileAwake != null && ((XMaxInBuffer - 1) >> SimulationActivity.TileShift) - tileOffset < 64;
        var tilesPerPixel = TileAwake != null && !tiles;
        var sweepFrontier = InlineSweep.IsEmpty ? int.MaxValue : 0;
        for (var y = YMinInBuffer; y < YMaxInBuffer; y++)
        {
            if (y + InlineSweepLeadRows >= sweepFrontier)
            {
                sweepFrontier = sweepAhead(y);
            }
            var row = buffer + (nint)width * y;
            var rowInside = Margin < y && y < BufferHeight - Margin;
            if ((tiles || tilesPerPixel) && !rowMayBeAwake(y))
            {
                // Every pixel of this part of the row was asleep at the start and none was woken
                // since; the rest of its row of tiles stays so, as nothing in it is simulated.
                y |= SimulationActivity.TileSize - 1;
                continue;
            }
            if (y + RowsPrefetchedAhead < BufferHeight)
            {
                prefetchRow(row + (nint)width * RowsPrefetchedAhead);
            }
            // A row without a pixel due for this step stays untouched: nothing in it moves, so
            // nothing in it can be woken during its turn. Settled and empty rows end here.
            var count = findCandidates(row, columns, candidates, columnFlags);
            if (count == 0)
            {
                continue;
            }
            // Tiles of the row part that had a pixel simulated, and that keep an awake one; one
            // bit per tile from the strip's first, written once the row is done.
            var touchedTiles = 0UL;
            var awakeTiles = 0UL;
            for (var k = 0; k < count; k++)
            {
                var x = candidates[k];
                var p = row + x;
                if (p->isLoaded != 1 || p->hasValue == 0 || p->simulationScheduled != 1 || p->sleepCounter >= Pixel.SleepCounterIsSleepingValue)
                {
                    continue;
                }
                if (rowInside && Margin < x && x < width - Margin)
                {
                    simulatePixel(x, y, flags, ref rnd, out _, out _);
                    simulated++;
                }
                p->simulationScheduled = 0;
                if (tiles)
                {
                    var bit = 1UL << ((x >> SimulationActivity.TileShift) - tileOffset);
                    touchedTiles |= bit;
                    if (p->hasValue != 0 && p->sleepCounter < Pixel.SleepCounterIsSleepingValue)
                    {
                        awakeTiles |= bit;
                    }
                }
                else if (tilesPerPixel)
                {
                    markCellWritten(TileTouched, x, y);
                    if (p->hasValue != 0 && p->sleepCounter < Pixel.SleepCounterIsSleepingValue)
                    {
                        markTile(TileAwake, x, y);
                    }
                }
            }
            if (tiles)
            {
                markRowTiles(TileTouched, touchedTiles, tileOffset, y);
                // The free fall of the cells beside a simulated one, above and below, reads it.
                if (edgeNeighbourRow(y) is var beside and >= 0)
                {
                    markRowTiles(TileTouched, touchedTiles, tileOffset, beside);
                }
                markRowTiles(TileAwake, awakeTiles, tileOffset, y);
            }
        }
        return simulated;
    }

    /// <summary>
    /// Sweeps the rows of tiles up to the one holding row y + <see cref="InlineSweepLeadRows"/>;
    /// returns the first row not swept yet.
    /// </summary>
    private int sweepAhead(int y)
    {
        var last = Math.Min((y + InlineSweepLeadRows) >> SimulationActivity.TileShift, InlineSweep.TileRows - 1);
        while (_sweptTileRows <= last)
        {
            InlineSweep.SweepTileRow(_sweptTileRows++);
        }
        return _sweptTileRows >= InlineSweep.TileRows ? int.MaxValue : _sweptTileRows << SimulationActivity.TileShift;
    }

    /// <summary>Sweeps whatever rows of tiles of the strip's sweep are left.</summary>
    private void finishInlineSweep()
    {
        if (InlineSweep.IsEmpty)
        {
            return;
        }
        while (_sweptTileRows < InlineSweep.TileRows)
        {
            InlineSweep.SweepTileRow(_sweptTileRows++);
        }
    }

    private readonly void markRowTiles(byte* plane, ulong bits, int tileOffset, int y)
    {
        var row = plane + (TilesX * (y >> SimulationActivity.TileShift)) + tileOffset;
        // The cells simulated in a row are left unscheduled.
        var written = plane == TileTouched && RowWritten != null ? RowWritten + y + ((nint)RowMarkStride * tileOffset) : null;
        while (bits != 0)
        {
            var i = System.Numerics.BitOperations.TrailingZeroCount(bits);
            if (row[i] == 0)
            {
                row[i] = 1;
            }
            if (written != null && written[(nint)RowMarkStride * i] == 0)
            {
                written[(nint)RowMarkStride * i] = 1;
            }
            bits &= bits - 1;
        }
    }

    /// <summary>
    /// The columns of the row, in the step's order, whose pixel may be due during the row's turn:
    /// loaded, not empty and scheduled at its start. Nothing makes a cell so during the step (a
    /// pixel that moves or is created is left unscheduled), so the others can be passed over;
    /// a candidate is only tested in full when its turn comes, as a wake-up may come first. The
    /// list is made without branches, in address order: half the cells of a busy row are empty,
    /// at random, which no branch predictor follows. 0 when no pixel of the row is due now.
    /// </summary>
    private readonly int findCandidates(Pixel* row, Span<int> columns, int* candidates, byte* columnFlags)
    {
        // Told first with the first due cell: most rows of a world at rest have none.
        if (!hasPixelDue(row))
        {
            return 0;
        }
        var xMin = XMinInBuffer;
        var n = XMaxInBuffer - xMin;
        for (var i = 0; i < n; i++)
        {
            // From byte 4 of the record: hasValue, isLoaded, isFreeFalling, isSliding, sleepCounter, simulationScheduled.
            var bits = *(ulong*)((byte*)(row + xMin + i) + 4);
            columnFlags[i] = (byte)(((bits & 0xFF) != 0 ? 1 : 0) & (((bits >> 8) & 0xFF) == 1 ? 1 : 0) & (((bits >> 40) & 0xFF) == 1 ? 1 : 0));
        }
        var count = 0;
        for (var k = 0; k < columns.Length; k++)
        {
            var x = columns[k];
            candidates[count] = x;
            count += columnFlags[x - xMin];
        }
        return count;
    }

    /// <summary>Whether a pixel of the strip's part of the row is due; the first found ends the look.</summary>
    private readonly bool hasPixelDue(Pixel* row)
    {
        for (var x = XMinInBuffer; x < XMaxInBuffer; x++)
        {
            var p = row + x;
            if (p->isLoaded == 1 && p->hasValue != 0 && p->simulationScheduled == 1 && p->sleepCounter < Pixel.SleepCounterIsSleepingValue)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The shuffled column order defeats the hardware prefetcher, and a strip's part of a row is
    /// too short a run for it to follow, so the part of a row a little ahead is requested in
    /// address order before its turn comes (by both passes).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void prefetchRow(Pixel* row)
    {
        if (!Sse.IsSupported)
        {
            return;
        }
        var from = (byte*)(row + XMinInBuffer);
        var to = (byte*)(row + XMaxInBuffer);
        for (var line = from; line < to; line += CacheLineBytes)
        {
            Sse.Prefetch0(line);
        }
    }

    private void freeFallPass(byte* flags, bool prefetch, ref XorShiftRandom rnd)
    {
        var buffer = Buffer.GetUnsafePtr();
        var width = BufferWidth;
        var step = HorizontalOrder == 1 ? 1 : -1;
        // Only columns inside the margins are handled; the walk skips the others.
        var xLow = Math.Max(XMinInBuffer, Margin + 1);
        var xHigh = Math.Min(XMaxInBuffer, width - Margin);
        if (xLow >= xHigh)
        {
            return;
        }
        var xStart = step == 1 ? xLow : xHigh - 1;
        var xEnd = step == 1 ? xHigh : xLow - 1;
        var yLow = Math.Max(YMinInBuffer, Margin + 1);
        var yHigh = Math.Min(YMaxInBuffer, BufferHeight - Margin);
        var tiles = TileFallMask != null;
        // A change in a row is read by the row above within this pass.
        var changedBelow = false;
        for (var y = yLow; y < yHigh; y++)
        {
            if (tiles && !changedBelow && !rowMayFall(y, xLow, xHigh))
            {
                // Nothing changes in the rest of its row of tiles either.
                y |= SimulationActivity.TileSize - 1;
                continue;
            }
            var changed = false;
            var row = buffer + (nint)width * y;
            if (prefetch && y + RowsPrefetchedAhead < BufferHeight)
            {
                prefetchRow(row + (nint)width * RowsPrefetchedAhead);
            }
            for (var x = xStart; x != xEnd; x += step)
            {
                var p = row + x;
                if (p->isLoaded != 1 || p->hasValue == 0)
                {
                    continue;
                }
                var below = p - width;
                var belowFree = fallsOnto(below);
                if (p->isFreeFalling == 0)
                {
                    // A resting pixel on resting ground stays as it is: the common case.
                    if (!belowFree || !affectedByGravity(*p, flags))
                    {
                        continue;
                    }
                    startFreeFalling(ref *p, ref rnd);
                    changed = true;
                    markCellWritten(TileFallChanged, x, y);
                }
                else if (!belowFree || !affectedByGravity(*p, flags))
                {
                    stopFreeFalling(ref *p);
                    changed = true;
                    markCellWritten(TileFallChanged, x, y);
                }
                if (p->isFreeFalling != 0 && y + 1 < BufferHeight)
                {
                    var q = p + width;
                    if (q->isFreeFalling != 0)
                    {
                        // A falling column moves together: the lower pixel takes the sideways
                        // motion of the one above and the faster downward motion of the two.
                        var vx = q->velocityX;
                        var dx = q->deltaX;
                        var vy = MathF.Min(p->velocityY, q->velocityY);
                        var dy = MathF.Min(p->deltaY, q->deltaY);
                        if (tiles && !(sameBits(p->velocityX, vx) && sameBits(p->deltaX, dx) && sameBits(p->velocityY, vy) && sameBits(p->deltaY, dy)))
                        {
                            changed = true;
                            markCellWritten(TileFallChanged, x, y);
                        }
                        p->velocityX = vx;
                        p->deltaX = dx;
                        p->velocityY = vy;
                        p->deltaY = dy;
                    }
                }
            }
            changedBelow = changed;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool sameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    // ---- tiles ---------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void markTile(byte* plane, int x, int y)
    {
        // Read before written: the planes are shared by all strips, and a store to a line that
        // already holds the mark would pull it away from the other cores.
        if (plane != null)
        {
            var tile = plane + (x >> SimulationActivity.TileShift) + (TilesX * (y >> SimulationActivity.TileShift));
            if (*tile == 0)
            {
                *tile = 1;
            }
            if (plane != TileFallChanged)
            {
                // Whatever is marked awake or touched may have been written: its row too.
                markRowWritten(x, y);
            }
        }
    }

    /// <summary>The cell's row of its tile may hold an unscheduled cell after the step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void markRowWritten(int x, int y)
    {
        if (RowWritten != null)
        {
            var mark = RowWritten + ((nint)RowMarkStride * (x >> SimulationActivity.TileShift)) + y;
            if (*mark == 0)
            {
                *mark = 1;
            }
        }
    }

    /// <summary>
    /// Marks the tile of a cell the step wrote, and the tile above or below when the cell lies on
    /// its edge: the free fall of a cell reads the cells right above and below it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void markCellWritten(byte* plane, int x, int y)
    {
        markTile(plane, x, y);
        if (edgeNeighbourRow(y) is var beside and >= 0)
        {
            markTile(plane, x, beside);
        }
    }

    /// <summary>The row across the tile edge from row y when y is a tile's bottom or top row (and that row exists); otherwise -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly int edgeNeighbourRow(int y)
    {
        var inTile = y & (SimulationActivity.TileSize - 1);
        if (inTile == 0)
        {
            return y - 1;
        }
        return inTile == SimulationActivity.TileSize - 1 && y + 1 < BufferHeight ? y + 1 : -1;
    }

    /// <summary>Marks the tiles of the rectangle [x0, x1] x [y0, y1] (clipped) in the plane.</summary>
    private readonly void markTiles(byte* plane, int x0, int y0, int x1, int y1)
    {
        if (plane == null)
        {
            return;
        }
        var tx0 = Math.Max(x0, 0) >> SimulationActivity.TileShift;
        var tx1 = Math.Min(x1, BufferWidth - 1) >> SimulationActivity.TileShift;
        var ty0 = Math.Max(y0, 0) >> SimulationActivity.TileShift;
        var ty1 = Math.Min(y1, BufferHeight - 1) >> SimulationActivity.TileShift;
        for (var ty = ty0; ty <= ty1; ty++)
        {
            for (var tx = tx0; tx <= tx1; tx++)
            {
                if (plane[tx + (TilesX * ty)] == 0)
                {
                    plane[tx + (TilesX * ty)] = 1;
                }
            }
        }
    }

    /// <summary>
    /// Whether any row of the strip may hold an awake pixel or a free-fall change. Checked when
    /// the strip starts, after the strips beside it of earlier phases, so what they woke counts;
    /// a strip at rest does nothing, its random draws included.
    /// </summary>
    private readonly bool stripMayChange()
    {
        var xLow = Math.Max(XMinInBuffer, Margin + 1);
        var xHigh = Math.Min(XMaxInBuffer, BufferWidth - Margin);
        var yLow = Math.Max(YMinInBuffer, Margin + 1);
        var yHigh = Math.Min(YMaxInBuffer, BufferHeight - Margin);
        for (var y = YMinInBuffer; y < YMaxInBuffer; y += SimulationActivity.TileSize - (y & (SimulationActivity.TileSize - 1)))
        {
            if (rowMayBeAwake(y))
            {
                return true;
            }
        }
        if (xLow >= xHigh)
        {
            return false;
        }
        for (var y = yLow; y < yHigh; y += SimulationActivity.TileSize - (y & (SimulationActivity.TileSize - 1)))
        {
            if (rowMayFall(y, xLow, xHigh))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a pixel of the strip's part of the row may be awake: it was at the start, or was woken since.</summary>
    private readonly bool rowMayBeAwake(int y)
    {
        var rowOfTiles = TilesX * (y >> SimulationActivity.TileShift);
        var tx1 = (XMaxInBuffer - 1) >> SimulationActivity.TileShift;
        for (var tx = XMinInBuffer >> SimulationActivity.TileShift; tx <= tx1; tx++)
        {
            if ((TileAwakeAtStart[rowOfTiles + tx] | TileAwake[rowOfTiles + tx]) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the free-fall rule may change a pixel of the row in [xLow, xHigh): a cell of its
    /// tiles written (or one right above or below them) in the last step or this one, a change
    /// of the last step's fall, or a write from outside. Elsewhere the rule found nothing to do
    /// last time and its input is unchanged.
    /// </summary>
    private readonly bool rowMayFall(int y, int xLow, int xHigh)
    {
        var rowOfTiles = TilesX * (y >> SimulationActivity.TileShift);
        var tx1 = (xHigh - 1) >> SimulationActivity.TileShift;
        for (var tx = xLow >> SimulationActivity.TileShift; tx <= tx1; tx++)
        {
            var i = rowOfTiles + tx;
            if ((TileFallMask[i] | TileTouched[i] | TileAwake[i]) != 0)
            {
                return true;
            }
        }
        return false;
    }

    // ---- buffer access -------------------------------------------------------------------

    /// <summary>Row 0 counts as outside: nothing ever moves into the bottom row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly bool inBounds(int xInBufferTarget, int yInBufferTarget) =>
        (uint)xInBufferTarget < (uint)BufferWidth && yInBufferTarget >= 1 && yInBufferTarget < BufferHeight;

    /// <summary>Any cell of the buffer, row 0 included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool inBuffer(int x, int y) => (uint)x < (uint)BufferWidth && (uint)y < (uint)BufferHeight;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly int getPixelIndex(int x, int y) => x + BufferWidth * y;

    internal readonly int getPixelIndex(in Pixel pixel) => getPixelIndex(getPixelPositionInBufferX(pixel), getPixelPositionInBufferY(pixel));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly Pixel* cell(int x, int y) => Buffer.GetUnsafePtr() + ((nint)BufferWidth * y + x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly Pixel getPixel(int x, int y) => *cell(x, y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly void setPixel(in Pixel pixel, int x, int y) => *cell(x, y) = pixel;

    /// <summary>Stores the pixel at its own position, when that position may be entered.</summary>
    internal readonly void setPixel(in Pixel pixel)
    {
        getPixelPositionInBuffer(pixel, out var x, out var y);
        if (inBounds(x, y))
        {
            *cell(x, y) = pixel;
        }
    }

    internal readonly int getPixelPositionInBufferX(in Pixel pixel) => pixel.x - XMinInWorld;

    internal readonly int getPixelPositionInBufferY(in Pixel pixel) => pixel.y - YMinInWorld;

    internal readonly void getPixelPositionInBuffer(in Pixel pixel, out int x, out int y)
    {
        x = pixel.x - XMinInWorld;
        y = pixel.y - YMinInWorld;
    }

    internal readonly void setPixelColor(int x, int y, byte r, byte g, byte b, byte a) => setPixelColor(getPixelIndex(x, y), r, g, b, a);

    internal readonly void setPixelColor(int index, byte r, byte g, byte b, byte a) => setPixelColor(Buffer, Buffer.GetUnsafePtr()[index], r, g, b, a);

    /// <summary>Writes the colour into the cell of the given pixel's own position.</summary>
    internal readonly void setPixelColor(NativeArray<Pixel> pixels, in Pixel pixel, byte r, byte g, byte b, byte a)
    {
        getPixelPositionInBuffer(pixel, out var x, out var y);
        if (!inBuffer(x, y) || (long)BufferWidth * y + x >= pixels.Length)
        {
            return;
        }
        ref var target = ref pixels.GetUnsafePtr()[(nint)BufferWidth * y + x];
        target.r = r;
        target.g = g;
        target.b = b;
        target.a = a;
    }

    /// <summary>Empties the cell; the loaded flag belongs to the cell and is kept.</summary>
    internal readonly void clearPixel(ref Pixel pixel, int xInBuffer, int yInBuffer)
    {
        var target = cell(xInBuffer, yInBuffer);
        var loaded = target->isLoaded;
        var px = pixel.x;
        var py = pixel.y;
        pixel = default;
        pixel.x = px;
        pixel.y = py;
        pixel.isLoaded = loaded;
        *target = pixel;
        markCellWritten(TileAwake, xInBuffer, yInBuffer);
    }

    internal readonly void clearPixel(ref Pixel pixel)
    {
        getPixelPositionInBuffer(pixel, out var x, out var y);
        if (inBuffer(x, y))
        {
            clearPixel(ref pixel, x, y);
        }
    }

    // ---- materials -----------------------------------------------------------------------

    /// <summary>
    /// Material of a pixel by index, bounds-checked like the table's own indexer: the hot loop
    /// reads by pointer, and an index from a damaged save must not read beyond the table.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly PixelMaterial* materialOf(in Pixel pixel)
    {
        var index = pixel.materialIndex;
        if ((uint)index >= (uint)Materials.Length)
        {
            throwMaterialIndex(index);
        }
        return Materials.GetUnsafePtr() + index;
    }

    private readonly void throwMaterialIndex(int index) =>
        throw new IndexOutOfRangeException($"Material index {index} is outside the table of {Materials.Length} materials.");

    private readonly ReadOnlySpan<PixelMaterial> materials => Materials.AsSpan();

    // ---- unit conversions ----------------------------------------------------------------

    internal readonly float pixelsPerFrameToUnitsPerSecond(int pixelsPerFrame) => pixelsPerFrame / (FixedDeltaTime * PixelsPerUnit);

    internal readonly float pixelsPerFrameToUnitsPerSecond(float pixelsPerFrame) => pixelsPerFrame / (FixedDeltaTime * PixelsPerUnit);

    internal readonly float unitsPerSecondToPixelsPerFrame(float unitsPerSecond) => unitsPerSecond * PixelsPerUnit * FixedDeltaTime;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float clampToMagnitude(float value, float magnitude) => clamp(value, -magnitude, magnitude);

    /// <summary>Clamp that never throws (a bad frame rate must not crash the step); NaN passes through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
