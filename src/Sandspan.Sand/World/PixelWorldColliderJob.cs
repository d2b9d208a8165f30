using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.World;

/// <summary>
/// Gives every cell of the simulation buffer a neighbour code and traces chains of outline cells
/// into paths of cell indices (each path closed by -1). One job over the whole buffer: the trace
/// is sequential by nature.
/// </summary>
public unsafe struct PixelWorldColliderJob : IJob
{
    public NativeArray<Pixel> Buffer;
    public NativeArray<PixelMaterial> Materials;
    public int BufferWidth;
    public int BufferHeight;
    public NativeArray<int> Codes;
    public NativeArray<int> Paths;
    public NativeArray<int> HandledTmp;

    /// <summary>1 when <see cref="ColliderSolidCellsJob"/> has already marked the solid cells in <see cref="HandledTmp"/>.</summary>
    public int SolidCellsMarked;

    /// <summary>Not solid, or in the outermost row or column.</summary>
    public const int CodeNone = 0;

    /// <summary>All four neighbours solid: never on the outline.</summary>
    public const int CodeInterior = 15;

    /// <summary>Solid without a solid neighbour.</summary>
    public const int CodeIsolated = 16;

    private const int AboveBit = 8;
    private const int RightBit = 4;
    private const int BelowBit = 2;
    private const int LeftBit = 1;

    // Direction index -> (dx, dy), clockwise from straight down. Byte tables are read straight
    // from the assembly's data; other element types may be built as arrays on every access.
    private static ReadOnlySpan<sbyte> ClockwiseDx => [0, 1, 1, 1, 0, -1, -1, -1];
    private static ReadOnlySpan<sbyte> ClockwiseDy => [-1, -1, 0, 1, 1, 1, 0, -1];

    // Directions searched for the next cell, per code 1 ... 14 (six slots, unused ones -1).
    private static ReadOnlySpan<sbyte> SearchedDirections =>
    [
        5, 6, 7, -1, -1, -1, // 1 left
        7, 0, 1, -1, -1, -1, // 2 below
        0, 1, 5, 6, -1, -1, // 3 left, below
        1, 2, 3, -1, -1, -1, // 4 right
        1, 2, 3, 5, 6, 7, // 5 left, right
        0, 2, 3, 7, -1, -1, // 6 right, below
        2, 3, 5, 6, -1, -1, // 7 left, right, below
        3, 4, 5, -1, -1, -1, // 8 above
        3, 4, 6, 7, -1, -1, // 9 above, left
        0, 1, 3, 4, 5, 7, // 10 above, below
        0, 1, 3, 4, -1, -1, // 11 above, left, below
        1, 2, 4, 5, -1, -1, // 12 above, right
        1, 2, 6, 7, -1, -1, // 13 above, right, left
        0, 4, 5, 7, -1, -1, // 14 above, right, below
    ];

    // The two corners where the outline enters and leaves a cell, per code 1 ... 14 (x0, y0, x1, y1).
    private static ReadOnlySpan<sbyte> TwoEndPoints =>
    [
        0, 0, 0, 1, // 1
        0, 0, 1, 0, // 2
        1, 0, 0, 1, // 3
        1, 0, 1, 1, // 4
        -1, -1, -1, -1, // 5 straight: four corners
        0, 0, 1, 1, // 6
        1, 1, 0, 1, // 7
        1, 1, 0, 1, // 8
        0, 0, 1, 1, // 9
        -1, -1, -1, -1, // 10 straight: four corners
        1, 0, 1, 1, // 11
        1, 0, 0, 1, // 12
        0, 0, 1, 0, // 13
        0, 0, 0, 1, // 14
    ];

    public void Execute()
    {
        classify();
        trace((int*)Codes.GetUnsafePtr(), (int*)Paths.GetUnsafePtr(), (int*)HandledTmp.GetUnsafePtr(), BufferWidth, BufferHeight);
    }

    /// <summary>
    /// Codes of every cell; also marks every path slot empty and clears the visit counts. The
    /// solid test is made once per cell, into the visit counts, which are cleared afterwards.
    /// </summary>
    private readonly void classify()
    {
        var w = BufferWidth;
        var h = BufferHeight;
        var n = w * h;
        var pixels = Buffer.GetUnsafePtr();
        var materials = Materials.GetUnsafePtr();
        var materialCount = Materials.Length;
        var codes = (int*)Codes.GetUnsafePtr();
        var paths = (int*)Paths.GetUnsafePtr();
        var handled = (int*)HandledTmp.GetUnsafePtr();
        new Span<int>(paths, n).Fill(-1);
        new Span<int>(codes, n).Clear();

        if (SolidCellsMarked == 0)
        {
            markSolidCells(pixels, materials, materialCount, handled, n);
        }
        classifyRect(handled, codes, w, h, 0, 0, w, h);
        new Span<int>(handled, n).Clear();
    }

    /// <summary>
    /// Codes of the cells of [x0, x1) x [y0, y1) from the solid marks. The outermost rows and
    /// columns keep code 0 and never count as neighbours; a cell's code reads its four
    /// neighbours only, so a change of solid cells alters the codes within one cell of it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void classifyRect(int* solid, int* codes, int w, int h, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(x0, 1);
        y0 = Math.Max(y0, 1);
        x1 = Math.Min(x1, w - 1);
        y1 = Math.Min(y1, h - 1);
        for (var y = y0; y < y1; y++)
        {
            var row = y * w;
            for (var x = x0; x < x1; x++)
            {
                var i = row + x;
                if (solid[i] == 0)
                {
                    codes[i] = CodeNone;
                    continue;
                }
                var code = 0;
                if (y + 1 < h - 1 && solid[i + w] != 0)
                {
                    code |= AboveBit;
                }
                if (x + 1 < w - 1 && solid[i + 1] != 0)
                {
                    code |= RightBit;
                }
                if (y - 1 > 0 && solid[i - w] != 0)
                {
                    code |= BelowBit;
                }
                if (x - 1 > 0 && solid[i - 1] != 0)
                {
                    code |= LeftBit;
                }
                codes[i] = code == 0 ? CodeIsolated : code;
            }
        }
    }

    /// <summary>Solid per material, looked up by index; an index outside the table is not solid.</summary>
    private static void markSolidCells(Pixel* pixels, PixelMaterial* materials, int materialCount, int* handled, int n)
    {
        const int TableLimit = 1024;
        Span<byte> table = materialCount <= TableLimit ? stackalloc byte[materialCount] : default;
        for (var m = 0; m < table.Length; m++)
        {
            table[m] = materials[m].HasBehaviour(PixelBehaviour.Solid) ? (byte)1 : (byte)0;
        }
        for (var i = 0; i < n; i++)
        {
            var index = pixels[i].materialIndex;
            handled[i] = (uint)index >= (uint)materialCount ? 0
                : table.Length > 0 ? table[index]
                : materials[index].HasBehaviour(PixelBehaviour.Solid) ? 1 : 0;
        }
    }

    /// <summary>
    /// Traces the outline cells of classified codes into <paramref name="paths"/> (length w × h,
    /// all -1 on entry) and leaves every visit count at 0. Writes stay inside the array: a path
    /// that would not fit is closed early and no further path is started.
    /// </summary>
    /// <returns>The number of entries written, the last closing -1 included.</returns>
    // The loops of every frame's outline, canvas and sync are compiled fully from their first
    // call: the frames right after a level starts run them too.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int trace(int* codes, int* paths, int* handled, int w, int h)
    {
        var n = w * h;
        var write = 0;
        var overflow = false;
        for (var s = 0; s < n; s++)
        {
            // Empty and interior cells are never on a path and their visit counts are never
            // read, so they are passed over whole runs at a time and not counted.
            s = nextOutlineCell(codes, s, n);
            if (s >= n)
            {
                break;
            }
            var code = codes[s];
            if (isHandled(handled, code, s))
            {
                continue;
            }
            // Every path needs its first cell and its closing -1.
            if (write + 2 > n)
            {
                handled[s] = 1;
                overflow = true;
                continue;
            }
            if (code == CodeIsolated)
            {
                handled[s] = 1;
                paths[write++] = s;
                paths[write++] = -1;
                continue;
            }

            handled[s] += 1;
            paths[write++] = s;
            var cur = s;
            var cameFrom = 7; // (-1, -1): the search starts straight down
            while (write + 2 <= n)
            {
                var next = cur;
                var nextCameFrom = cameFrom;
                var found = checkNeighboursClockwiseStartingAt(codes, handled, w, n, cur, cameFrom, ref next, ref nextCameFrom);
                var curCode = codes[cur];
                if (found && (curCode is 5 or 10) && startCellEndsStraightRun(codes, handled, w, cur, s, next))
                {
                    found = false;
                }
                if (!found)
                {
                    break;
                }
                paths[write++] = next;
                handled[next] += 1;
                cur = next;
                cameFrom = nextCameFrom;
            }
            paths[write++] = -1;
        }

        // Only cells on a path were counted, unless one was left out for want of room.
        if (overflow)
        {
            new Span<int>(handled, n).Clear();
        }
        else
        {
            for (var k = 0; k < write; k++)
            {
                if (paths[k] >= 0)
                {
                    handled[paths[k]] = 0;
                }
            }
        }
        return write;
    }

    /// <summary>The first index from <paramref name="from"/> on whose code is neither empty nor interior, or <paramref name="n"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int nextOutlineCell(int* codes, int from, int n)
    {
        var i = from;
        if (Vector256.IsHardwareAccelerated)
        {
            var none = Vector256<int>.Zero;
            var interior = Vector256.Create(CodeInterior);
            for (; i + Vector256<int>.Count <= n; i += Vector256<int>.Count)
            {
                var v = Vector256.Load(codes + i);
                var passed = Vector256.Equals(v, none) | Vector256.Equals(v, interior);
                if (passed != Vector256<int>.AllBitsSet)
                {
                    break;
                }
            }
        }
        for (; i < n; i++)
        {
            if (codes[i] is not (CodeNone or CodeInterior))
            {
                return i;
            }
        }
        return n;
    }

    /// <summary>
    /// The next cell of a path: the directions searched for the current code, in clockwise order
    /// starting after the one we came from; among qualifying cells the least visited, earliest wins.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool checkNeighboursClockwiseStartingAt(int* codes, int* handled, int w, int n, int cur, int cameFrom, ref int next, ref int nextCameFrom)
    {
        var code = codes[cur];
        var searched = SearchedDirections.Slice((code - 1) * 6, 6);
        var x = cur % w;
        var y = cur / w;
        var best = 99;
        var found = false;
        for (var k = 1; k <= 8; k++)
        {
            var d = (cameFrom + k) & 7;
            if (searched.IndexOf((sbyte)d) < 0)
            {
                continue;
            }
            checkNeighbourAndUpdateNext(codes, handled, w, n, code, x, y, d, ref best, ref found, ref next, ref nextCameFrom);
        }
        return found;
    }

    /// <summary>Takes the candidate in direction <paramref name="d"/> when it qualifies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void checkNeighbourAndUpdateNext(int* codes, int* handled, int w, int n, int centerCode, int x, int y, int d, ref int best, ref bool found, ref int next, ref int nextCameFrom)
    {
        var dx = ClockwiseDx[d];
        var dy = ClockwiseDy[d];
        var candidate = (w * (y + dy)) + x + dx;
        if (candidate < 0 || candidate >= n)
        {
            return;
        }
        var candidateCode = codes[candidate];
        if (candidateCode is CodeNone or CodeInterior || handled[candidate] >= best || isHandled(handled, candidateCode, candidate))
        {
            return;
        }
        if (!shareOneEndPoint(centerCode, candidateCode, dx, dy))
        {
            return;
        }
        best = handled[candidate];
        next = candidate;
        found = true;
        nextCameFrom = (d + 4) & 7; // (-dx, -dy)
    }

    // A straight cell passed a second time ends its path when it touches the start cell again and
    // the start has been visited no more often than the chosen next cell.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool startCellEndsStraightRun(int* codes, int* handled, int w, int cur, int start, int next)
    {
        var searched = SearchedDirections.Slice((codes[cur] - 1) * 6, 6);
        var x = cur % w;
        var y = cur / w;
        foreach (var d in searched)
        {
            if (d >= 0 && (w * (y + ClockwiseDy[d])) + x + ClockwiseDx[d] == start)
            {
                return handled[start] <= handled[next];
            }
        }
        return false;
    }

    /// <summary>Straight cells (5, 10) are done after two visits, all others after one.</summary>
    internal static bool isHandled(int* handledTable, int code, int index) =>
        code is 5 or 10 ? handledTable[index] == 2 : handledTable[index] == 1;

    /// <summary>Whether a path may step from a cell of the centre code to a neighbour of the path code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool shareOneEndPoint(int centerCode, int pathCode, int deltaX, int deltaY)
    {
        if (centerCode is CodeNone or CodeInterior or CodeIsolated || pathCode is CodeNone or CodeInterior or CodeIsolated)
        {
            return false;
        }
        var centerStraight = centerCode is 5 or 10;
        var pathStraight = pathCode is 5 or 10;
        if (centerStraight && pathStraight)
        {
            return true;
        }
        getFourEndPoints(centerCode, out var c0x, out var c0y, out var c1x, out var c1y, out var c2x, out var c2y, out var c3x, out var c3y);
        getFourEndPoints(pathCode, out var p0x, out var p0y, out var p1x, out var p1y, out var p2x, out var p2y, out var p3x, out var p3y);
        return SharesCorner(p0x, p0y) || SharesCorner(p1x, p1y) || SharesCorner(p2x, p2y) || SharesCorner(p3x, p3y);

        bool SharesCorner(int px, int py)
        {
            if (px < 0)
            {
                return false;
            }
            var sx = px + deltaX;
            var sy = py + deltaY;
            return (sx == c0x && sy == c0y) || (sx == c1x && sy == c1y) || (sx == c2x && sy == c2y) || (sx == c3x && sy == c3y);
        }
    }

    /// <summary>The two outline corners of a code; -1 everywhere for codes without an entry (0, 5, 10, 15, 16).</summary>
    internal static void getTwoEndPoints(int code, out int x0, out int y0, out int x1, out int y1)
    {
        if (code is < 1 or > 14 || code is 5 or 10)
        {
            x0 = y0 = x1 = y1 = -1;
            return;
        }
        var e = TwoEndPoints.Slice((code - 1) * 4, 4);
        x0 = e[0];
        y0 = e[1];
        x1 = e[2];
        y1 = e[3];
    }

    /// <summary>
    /// The end points of a code as four corners: a straight cell offers all four, the others
    /// their two with the last two slots -1; -1 everywhere for codes without an entry.
    /// </summary>
    internal static void getFourEndPoints(int code, out int x0, out int y0, out int x1, out int y1, out int x2, out int y2, out int x3, out int y3)
    {
        if (code is 5 or 10)
        {
            (x0, y0, x1, y1, x2, y2, x3, y3) = (0, 0, 1, 0, 1, 1, 0, 1);
            return;
        }
        getTwoEndPoints(code, out x0, out y0, out x1, out y1);
        x2 = y2 = x3 = y3 = -1;
    }
}
