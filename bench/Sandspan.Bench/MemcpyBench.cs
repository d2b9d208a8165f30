using System.Runtime.InteropServices;
using Sandspan.Engine.Jobs;

namespace Sandspan.Bench;

/// <summary>
/// The physical references: a copy of a buffer's bytes, on one thread and split over the worker
/// pool. The copy rotates through more buffer pairs than the last-level cache holds, so it comes
/// from memory.
/// </summary>
internal static unsafe class MemcpyBench
{
    public static Figure Measure(long bytes, int pairs, int warmup, int runs, bool pooled)
    {
        var sources = new byte*[pairs];
        var targets = new byte*[pairs];
        var handles = new List<JobHandle>(64);
        try
        {
            for (var i = 0; i < pairs; i++)
            {
                sources[i] = (byte*)NativeMemory.Alloc((nuint)bytes);
                targets[i] = (byte*)NativeMemory.Alloc((nuint)bytes);
                // Touch every page so that the timed copies pay for no page faults.
                new Span<byte>(sources[i], (int)bytes).Fill((byte)(i + 1));
                new Span<byte>(targets[i], (int)bytes).Clear();
            }
            var next = 0;
            return Median.Milliseconds(warmup, runs, () =>
            {
                if (pooled)
                {
                    var parts = Math.Max(1, JobSystem.WorkerCount);
                    new CopyJob { From = sources[next], To = targets[next], Bytes = bytes, Parts = parts }.Schedule(parts, 1).Complete();
                }
                else
                {
                    System.Buffer.MemoryCopy(sources[next], targets[next], bytes, bytes);
                }
                next = (next + 1) % pairs;
            }, untimedSetup: null);
        }
        finally
        {
            for (var i = 0; i < pairs; i++)
            {
                NativeMemory.Free(sources[i]);
                NativeMemory.Free(targets[i]);
            }
        }
    }

    private struct CopyJob : IJobParallelFor
    {
        public byte* From;
        public byte* To;
        public long Bytes;
        public int Parts;

        public readonly void Execute(int index)
        {
            var start = Bytes * index / Parts;
            var end = Bytes * (index + 1) / Parts;
            System.Buffer.MemoryCopy(From + start, To + start, end - start, end - start);
        }
    }
}
