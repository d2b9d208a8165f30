using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;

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

    /// <summary>1 for a solid cell, 0 otherwise: the collider job's visit counts, which it clears.</summary>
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
            var m = pixels[x].materialIndex;
            solid[x] = (uint)m < (uint)count && materials[m].HasBehaviour(PixelBehaviour.Solid) ? 1 : 0;
        }
    }
}
