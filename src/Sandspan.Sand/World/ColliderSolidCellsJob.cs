using System.Runtime.CompilerServices;
using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;

namespace Sandspan.Sand.World;

/// <summary>
/// Marks the solid cells of the simulation buffer, one buffer row per index, ahead of the
/// collider job: the one pass that reads every pixel record runs on all workers, and the
/// sequential classification and trace then read one int per cell.
/// </summary>
public unsafe struct ColliderSolidCellsJob : IJobParallelFor
{
    public NativeArray<Pixel> Buffer;
    public NativeArray<PixelMaterial> Materials;
    public int BufferWidth;
    public int BufferHeight;

    /// <summary>1 for a solid cell, 0 otherwise.</summary>
    public NativeArray<int> Solid;

    public void Execute(int index)
    {
        if ((uint)index >= (uint)BufferHeight || (long)BufferWidth * BufferHeight > Math.Min(Buffer.Length, Solid.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Row {index} does not fit a {BufferWidth} x {BufferHeight} buffer and its work array.");
        }
        var pixels = Buffer.GetUnsafePtr() + ((nint)index * BufferWidth);
        var solid = (int*)Solid.GetUnsafePtr() + ((nint)index * BufferWidth);
        var materials = Materials.GetUnsafePtr();
        var count = Materials.Length;
        for (var x = 0; x < BufferWidth; x++)
        {
            solid[x] = isSolid(pixels[x], materials, count);
        }
    }

    private static int isSolid(in Pixel pixel, PixelMaterial* materials, int count)
    {
        var m = pixel.materialIndex;
        return (uint)m < (uint)count && materials[m].HasBehaviour(PixelBehaviour.Solid) ? 1 : 0;
    }

    /// <summary>
    /// Reads the solid cells of the marked tiles (of <see cref="SimulationActivity.TileSize"/>
    /// cells a side) again and recodes the cells within one cell of every tile where one changed.
    /// Marks of tiles without a change are cleared; the rest stay set. Returns whether any solid cell changed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool UpdateTiles(NativeArray<Pixel> buffer, NativeArray<PixelMaterial> table, int width, int height,
        NativeArray<int> solidCells, int* codes, Span<byte> tiles, int tilesX)
    {
        if ((long)width * height > Math.Min(buffer.Length, solidCells.Length))
        {
            throw new ArgumentException($"A {width} x {height} buffer does not fit its {buffer.Length} pixels and {solidCells.Length} solid marks.");
        }
        var pixels = buffer.GetUnsafePtr();
        var solid = (int*)solidCells.GetUnsafePtr();
        var materials = table.GetUnsafePtr();
        var count = table.Length;
        var any = false;
        for (var i = 0; i < tiles.Length; i++)
        {
            if (tiles[i] == 0)
            {
                continue;
            }
            tileRect(i, tilesX, width, height, out var x0, out var y0, out var x1, out var y1);
            var changed = false;
            for (var y = y0; y < y1; y++)
            {
                var row = (nint)width * y;
                for (var x = x0; x < x1; x++)
                {
                    var now = isSolid(pixels[row + x], materials, count);
                    if (solid[row + x] != now)
                    {
                        solid[row + x] = now;
                        changed = true;
                    }
                }
            }
            tiles[i] = changed ? (byte)1 : (byte)0;
            any |= changed;
        }
        if (!any)
        {
            return false;
        }
        for (var i = 0; i < tiles.Length; i++)
        {
            if (tiles[i] != 0)
            {
                tileRect(i, tilesX, width, height, out var x0, out var y0, out var x1, out var y1);
                PixelWorldColliderJob.classifyRect(solid, codes, width, height, x0 - 1, y0 - 1, x1 + 1, y1 + 1);
            }
        }
        return true;
    }

    private static void tileRect(int tile, int tilesX, int width, int height, out int x0, out int y0, out int x1, out int y1)
    {
        (x0, y0) = SimulationActivity.TileOrigin(tile, tilesX);
        x1 = Math.Min(x0 + SimulationActivity.TileSize, width);
        y1 = Math.Min(y0 + SimulationActivity.TileSize, height);
    }
}
