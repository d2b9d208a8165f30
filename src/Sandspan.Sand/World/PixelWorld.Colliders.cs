using System.Runtime.CompilerServices;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Physics;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.World;

/// <summary>
/// The world collider: an outline of the solid pixels of the simulation buffer, rebuilt after
/// every frame that simulated or drew. The board compares outlines to tell that sand has settled.
/// </summary>
public partial class PixelWorld
{
    private const float NearVertexSqrDistance = 0.001f;

    // What the last outline was traced from: the solid cells (1 each), kept up to date tile by
    // changed tile, and the entries its trace wrote.
    private NativeArray<int> _outlineSolid;
    private int _outlinePathsEnd;
    private byte[] _outlineTiles = [];
    private bool _outlineInputTouched = true;
    private int _outlineMinX;
    private int _outlineMinY;
    private System.Numerics.Matrix4x4 _outlineTransform;
    private NativeArray<PixelMaterial>? _outlineTable;
    private const float SameOutlineSqrDistance = 0.0001f;

    // Per code 1 ... 14: sequence A, sequence B (corner indices 0 = c00, 1 = c10, 2 = c11, 3 = c01,
    // -1 past the end), the corner tested to choose A, and whether A needs it near (else: not near).
    private static ReadOnlySpan<sbyte> CornerSequences =>
    [
        0, 1, 2, 3, 3, 2, 1, 0, 0, 1, // 1
        0, 3, 2, 1, 1, 2, 3, 0, 1, 0, // 2
        1, 2, 3, -1, 3, 2, 1, -1, 1, 1, // 3
        2, 3, 0, 1, 1, 0, 3, 2, 2, 1, // 4
        0, 1, -1, -1, 2, 3, -1, -1, 0, 1, // 5
        0, 3, 2, -1, 2, 3, 0, -1, 2, 0, // 6
        3, 2, -1, -1, 2, 3, -1, -1, 2, 0, // 7
        3, 0, 1, 2, 2, 1, 0, 3, 3, 1, // 8
        0, 1, 2, -1, 2, 1, 0, -1, 0, 1, // 9
        1, 2, -1, -1, 3, 0, -1, -1, 1, 1, // 10
        2, 1, -1, -1, 1, 2, -1, -1, 1, 0, // 11
        3, 0, 1, -1, 1, 0, 3, -1, 3, 1, // 12
        0, 1, -1, -1, 1, 0, -1, -1, 0, 1, // 13
        3, 0, -1, -1, 0, 3, -1, -1, 3, 1, // 14
    ];

    /// <summary>
    /// Brings the collider up to the simulation buffer: the solid cells and their codes are kept
    /// from frame to frame and read again only in the tiles the steps changed since, the cells
    /// are traced afresh when any solid cell changed, and each traced path becomes one collider
    /// path. The result is the one a rebuild from every cell gives. Without a loaded level
    /// description nothing can be solid, so the collider is left without paths.
    /// </summary>
    partial void updateWorldColliders(PolygonCollider2D? collider)
    {
        // The host sets the collider before the first frame; a world without one has no outline to keep.
        if (collider is null || !_simulationBuffer.IsCreated)
        {
            return;
        }
        collider.enabled = false;
        var levelInfo = LevelInfo.GetLoadedLevelInfo(Level);
        if (levelInfo?.Materials is { HasNativeMaterials: true } table)
        {
            if (updateOutlineCells(table.NativeMaterials, collider))
            {
                addColliderPathsFromTrace(collider, _simulationBuffer, _simulationBufferColliderPixelCodes, _simulationBufferColliderPixelPaths);
            }
        }
        else
        {
            collider.pathCount = 0;
        }
        collider.enabled = true;
    }

    /// <summary>
    /// Updates the solid cells, codes and trace; false when the outline would come out as last
    /// time (the same solid cells, the buffer and the collider where they were), so the paths stay.
    /// </summary>
    private unsafe bool updateOutlineCells(NativeArray<PixelMaterial> table, PolygonCollider2D collider)
    {
        var w = SimulationWidth;
        var h = SimulationHeight;
        var n = w * h;
        var t = collider.transform.localToWorldMatrix;
        var activity = _planner.Activity;
        var tiles = activity.TilesX * activity.TilesY;
        // The tiles tell what changed only while they cover this buffer and the steps keep them.
        var whole = _outlineInputTouched || !_outlineSolid.IsCreated || _outlineSolid.Length != n || _outlineTable != table
            || !activity.Enabled || activity.BufferWidth != w || activity.BufferHeight != h;
        var samePlace = _outlineMinX == SimulationMinXInt && _outlineMinY == SimulationMinYInt && _outlineTransform == t;
        var codes = (int*)_simulationBufferColliderPixelCodes.GetUnsafePtr();
        var paths = (int*)_simulationBufferColliderPixelPaths.GetUnsafePtr();
        bool changed;
        if (whole)
        {
            OutlineWholeReads++;
            if (!_outlineSolid.IsCreated || _outlineSolid.Length != n)
            {
                disposeOutlineInput();
                _outlineSolid = new NativeArray<int>(n, Allocator.Persistent, clearMemory: false);
            }
            // Reading every pixel record is the costly part; it runs on all workers.
            var solid = new ColliderSolidCellsJob
            {
                Buffer = _simulationBuffer,
                Materials = table,
                BufferWidth = w,
                BufferHeight = h,
                Solid = _outlineSolid,
            };
            var rowsPerBatch = Math.Max(1, h / (2 * Support.JobUtils.GetNumberOfThreadProcessors()));
            solid.Schedule(h, rowsPerBatch).Complete();
            new Span<int>(codes, n).Clear();
            PixelWorldColliderJob.classifyRect((int*)_outlineSolid.GetUnsafePtr(), codes, w, h, 0, 0, w, h);
            new Span<int>(paths, n).Fill(-1);
            if (tiles > 0 && activity.BufferWidth == w && activity.BufferHeight == h)
            {
                // What the tiles collected so far is in the cells just read.
                ensureOutlineTiles(tiles);
                activity.TakeOutlineChanges(_outlineTiles.AsSpan(0, tiles));
            }
            changed = true;
        }
        else
        {
            ensureOutlineTiles(tiles);
            activity.TakeOutlineChanges(_outlineTiles.AsSpan(0, tiles));
            changed = ColliderSolidCellsJob.UpdateTiles(_simulationBuffer, table, w, h, _outlineSolid, codes,
                _outlineTiles.AsSpan(0, tiles), activity.TilesX);
            if (changed)
            {
                // The last trace's entries go back to -1; every entry after them already is.
                new Span<int>(paths, Math.Min(_outlinePathsEnd, n)).Fill(-1);
            }
        }
        _outlineInputTouched = false;
        _outlineMinX = SimulationMinXInt;
        _outlineMinY = SimulationMinYInt;
        _outlineTransform = t;
        _outlineTable = table;
        if (!changed)
        {
            return !samePlace;
        }
        _outlinePathsEnd = PixelWorldColliderJob.trace(codes, paths, (int*)_simulationBufferColliderPixelHandledTmp.GetUnsafePtr(), w, h);
        return true;
    }

    /// <summary>Frames whose outline read every cell of the buffer, not only the changed tiles.</summary>
    internal int OutlineWholeReads { get; private set; }

    private void ensureOutlineTiles(int tiles)
    {
        if (_outlineTiles.Length < tiles)
        {
            _outlineTiles = new byte[tiles];
        }
    }

    private void disposeOutlineInput()
    {
        if (_outlineSolid.IsCreated)
        {
            _outlineSolid.Dispose();
        }
        _outlineInputTouched = true;
    }

    /// <summary>
    /// True when the collider's outline equals the one seen at the previous call (points within
    /// 0.01 units); the outline seen now is kept for the next call either way.
    /// </summary>
    public bool ColliderDidNotUpdate(PolygonCollider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var points = new List<Vec2>();
        for (var p = 0; p < collider.pathCount; p++)
        {
            points.AddRange(collider.GetPath(p));
        }

        var same = points.Count == _lastColliderPoints.Count;
        if (same)
        {
            for (var i = 0; i < points.Count; i++)
            {
                if (Vec2.DistanceSquared(points[i], _lastColliderPoints[i]) > SameOutlineSqrDistance)
                {
                    same = false;
                    break;
                }
            }
        }
        _lastColliderPoints.Clear();
        _lastColliderPoints.AddRange(points);
        return same;
    }

    /// <summary>
    /// Turns traced paths of buffer cells into collider paths: the outline corners of each cell,
    /// slopes collapsed, points on straight runs removed. Reading stops at two consecutive -1.
    /// The paths replace the collider's; a path equal to the one already at its place is kept
    /// as it is, so a settled outline costs no new path arrays.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void addColliderPathsFromTrace(PolygonCollider2D collider, NativeArray<Pixel> buffer, NativeArray<int> codes, NativeArray<int> paths)
    {
        var t = collider.transform;
        var pathIndex = 0;
        _tmpColliderPathPoints.Clear();
        Vec2? prevVertexPos = null;
        var length = paths.Length;
        for (var k = 0; k < length; k++)
        {
            var prev = k > 0 ? paths[k - 1] : -1;
            var cur = paths[k];
            var next = k + 1 < length ? paths[k + 1] : -1;
            if (cur == -1 && next == -1)
            {
                break;
            }
            if (cur == -1)
            {
                continue;
            }
            var prevCode = prev == -1 ? -1 : codes[prev];
            var code = codes[cur];
            ref var pixel = ref buffer[cur];
            var local = PixelToTransformPos(pixel.x, pixel.y, t);
            if (prev == -1)
            {
                prevVertexPos = null;
            }
            addPointsToCollider(_tmpColliderPathPoints, new Vec2(local.X, local.Y), ref prevVertexPos, prevCode, code, collapsSlopes: true);
            if (next == -1)
            {
                removeStraightLinePoints(_tmpColliderPathPoints);
                if (pathIndex >= collider.pathCount)
                {
                    collider.pathCount = pathIndex + 1;
                    collider.SetPath(pathIndex, _tmpColliderPathPoints);
                }
                else if (!samePoints(collider.GetPath(pathIndex), _tmpColliderPathPoints))
                {
                    collider.SetPath(pathIndex, _tmpColliderPathPoints);
                }
                pathIndex++;
                _tmpColliderPathPoints.Clear();
            }
        }
        collider.pathCount = pathIndex;
    }

    private static bool samePoints(Vec2[] path, List<Vec2> points)
    {
        if (path.Length != points.Count)
        {
            return false;
        }
        for (var i = 0; i < path.Length; i++)
        {
            if (path[i] != points[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Appends the outline corners of one cell. The last corner of the chosen sequence is not
    /// appended but handed on as <paramref name="prevVertexPos"/>: the next cell of the path starts
    /// with it, so a shared corner is emitted once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void addPointsToCollider(List<Vec2> points, Vec2 pos, ref Vec2? prevVertexPos, int prevCode, int code, bool collapsSlopes)
    {
        var u = 1f / PixelsPerUnit;
        if (code == PixelWorldColliderJob.CodeIsolated)
        {
            points.Add(corner(pos, u, 0));
            points.Add(corner(pos, u, 1));
            points.Add(corner(pos, u, 2));
            points.Add(corner(pos, u, 3));
            return;
        }
        if (code is < 1 or > 14)
        {
            return;
        }

        var row = CornerSequences.Slice((code - 1) * 10, 10);
        var tested = corner(pos, u, row[8]);
        var near = prevVertexPos is { } pv && Vec2.DistanceSquared(tested, pv) < NearVertexSqrDistance;
        var chooseA = row[9] == 1 ? prevVertexPos is null || near : !near;
        var sequence = chooseA ? row[..4] : row[4..8];
        var count = sequence.IndexOf((sbyte)-1) is var end and >= 0 ? end : 4;
        var last = corner(pos, u, sequence[count - 1]);

        if (collapsSlopes && code is 3 or 6 or 9 or 12)
        {
            // A run of equal slope cells becomes one slanted edge ending at the run's far end.
            if (prevCode != code || points.Count == 0)
            {
                points.Add(corner(pos, u, sequence[1]));
            }
            else
            {
                points[^1] = last;
            }
            prevVertexPos = last;
            return;
        }

        for (var i = 0; i < count - 1; i++)
        {
            points.Add(corner(pos, u, sequence[i]));
        }
        prevVertexPos = last;
    }

    /// <summary>
    /// Removes the middle of three points on one horizontal or vertical line, in one backward pass.
    /// The closing edge back to the first point is not examined.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void removeStraightLinePoints(List<Vec2> p)
    {
        for (var j = p.Count - 3; j >= 0; j--)
        {
            if ((p[j].X == p[j + 1].X && p[j + 1].X == p[j + 2].X) || (p[j].Y == p[j + 1].Y && p[j + 1].Y == p[j + 2].Y))
            {
                p.RemoveAt(j + 1);
            }
        }
    }

    private static Vec2 corner(Vec2 pos, float u, int index) => index switch
    {
        0 => pos,
        1 => new Vec2(pos.X + u, pos.Y),
        2 => new Vec2(pos.X + u, pos.Y + u),
        _ => new Vec2(pos.X, pos.Y + u),
    };
}
