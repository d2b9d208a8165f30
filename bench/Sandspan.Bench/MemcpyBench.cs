using System.Runtime.InteropServices;

namespace Sandspan.Bench;

/// <summary>
/// The physical reference: one single-threaded copy of a buffer's bytes. The copy rotates
/// through more buffer pairs than the last-level cache holds, so it comes from memory.
/// </summary>
internal static unsafe class MemcpyBench
{
    public static double Measure(long bytes, int pairs, int warmup, int runs)
    {
        var sources = new byte*[pairs];
        var targets = new byte*[pairs];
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
                System.Buffer.MemoryCopy(sources[next], targets[next], bytes, bytes);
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
}
