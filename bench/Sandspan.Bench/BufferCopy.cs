using System.Runtime.InteropServices;
using Sandspan.Engine.Jobs;

namespace Sandspan.Bench;

/// <summary>
/// The physical references for a buffer of a given size: a copy of its bytes, on one thread or
/// split over the worker pool, warm (the same pair again, right after an untimed copy of it) or
/// from memory (rotating through more buffer pairs than the last-level cache holds). Their
/// actions go into an <see cref="Interleaved"/> measurement beside the step they measure.
/// </summary>
internal sealed unsafe class BufferCopy : IDisposable
{
    private const int MemoryPairs = 6;

    private readonly byte*[] _sources = new byte*[MemoryPairs + 1];
    private readonly byte*[] _targets = new byte*[MemoryPairs + 1];
    private readonly long _bytes;
    private int _next;

    public BufferCopy(long bytes)
    {
        _bytes = bytes;
        for (var i = 0; i < _sources.Length; i++)
        {
            _sources[i] = (byte*)NativeMemory.Alloc((nuint)bytes);
            _targets[i] = (byte*)NativeMemory.Alloc((nuint)bytes);
            // Every page touched, so that the timed copies pay for no page faults.
            new Span<byte>(_sources[i], (int)bytes).Fill((byte)(i + 1));
            new Span<byte>(_targets[i], (int)bytes).Clear();
        }
    }

    /// <summary>The four copies, named with the prefix: warm and from memory, one thread and pooled.</summary>
    public Timed[] All(string prefix) =>
    [
        Warm(prefix + "copy_warm", pooled: false),
        FromMemory(prefix + "copy_memory", pooled: false),
        Warm(prefix + "pool_copy_warm", pooled: true),
        FromMemory(prefix + "pool_copy_memory", pooled: true),
    ];

    public Timed Warm(string name, bool pooled) =>
        new(name, () => Copy(MemoryPairs, pooled), UntimedSetup: () => Copy(MemoryPairs, pooled));

    public Timed FromMemory(string name, bool pooled) => new(name, () =>
    {
        Copy(_next, pooled);
        _next = (_next + 1) % MemoryPairs;
    });

    private void Copy(int pair, bool pooled)
    {
        if (pooled)
        {
            var parts = Math.Max(1, JobSystem.WorkerCount);
            new CopyJob { From = _sources[pair], To = _targets[pair], Bytes = _bytes, Parts = parts }.Schedule(parts, 1).Complete();
        }
        else
        {
            System.Buffer.MemoryCopy(_sources[pair], _targets[pair], _bytes, _bytes);
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _sources.Length; i++)
        {
            NativeMemory.Free(_sources[i]);
            NativeMemory.Free(_targets[i]);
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
