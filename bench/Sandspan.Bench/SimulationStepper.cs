using Sandspan.Engine.Jobs;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using Sandspan.Sand.Support;
using Sandspan.Sand.World;

namespace Sandspan.Bench;

/// <summary>
/// Runs whole simulation steps over one fixed area through the world's step planner: the buffer
/// holds the pixels and only tiles that can change are visited. In reference mode every step
/// copies the chunks in, visits every cell and copies them back, as the world's step did before.
/// Strip offsets and job seeds come from one generator, so two runs from the same state and seed
/// give the same buffer whichever way the strips run.
/// </summary>
internal sealed class SimulationStepper : IDisposable
{
    public const int Margin = PixelWorld.SimulationMargin;
    private const int MinPixelsPerBatch = 1000;

    private readonly List<PixelWorldChunk> _chunks = new();
    private readonly List<JobHandle> _handles = new(64);
    private readonly SimulationStepPlanner _planner = new();
    private readonly ScheduleChunkJobDelegate _copyIn;
    private readonly ScheduleChunkJobDelegate _copyOut;
    private NativeArray<Pixel> _buffer;
    private NativeArray<PixelMaterial> _materials;
    private Seeds _seeds;

    public SimulationStepper(int chunkWidth, int chunkHeight, int chunksX, int chunksY, PixelMaterial[] materials, bool reference)
    {
        ChunkWidth = chunkWidth;
        ChunkHeight = chunkHeight;
        ChunksX = chunksX;
        Width = chunkWidth * chunksX;
        Height = chunkHeight * chunksY;
        Reference = reference;
        _buffer = new NativeArray<Pixel>(Width * Height, Allocator.Persistent);
        _materials = new NativeArray<PixelMaterial>(materials, Allocator.Persistent);
        for (var cy = 0; cy < chunksY; cy++)
        {
            for (var cx = 0; cx < chunksX; cx++)
            {
                var chunk = new PixelWorldChunk();
                chunk.Initialize(cx, cy, chunkWidth, chunkHeight);
                chunk.LoadingFinished = true;
                chunk.LoadSucceeded = true;
                _chunks.Add(chunk);
            }
        }
        _copyIn = ScheduleCopyIn;
        _copyOut = ScheduleCopyOut;
        _planner.Activity.Enabled = !reference;
        Seed(1);
    }

    public int ChunkWidth { get; }
    public int ChunkHeight { get; }
    public int ChunksX { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Reference { get; }
    public NativeArray<PixelMaterial> Materials => _materials;
    public SimulationActivity Activity => _planner.Activity;

    /// <summary>When set, every step records its tasks (sweeps and strips) into it.</summary>
    public StepTimeline? Timeline
    {
        get => _planner.Timeline;
        set => _planner.Timeline = value;
    }

    /// <summary>Upper bound of strips per phase, the world's setting of the same name.</summary>
    public int MaxNumOfSimulationThreads { get; set; } = 8;

    public int FrameCount { get; private set; }

    public void Seed(uint seed)
    {
        _seeds = new Seeds(seed);
        FrameCount = 0;
    }

    /// <summary>A cell of the world while it is being built, before <see cref="Commit"/>.</summary>
    public ref Pixel WorldPixel(int x, int y)
    {
        var chunk = _chunks[(y / ChunkHeight) * ChunksX + x / ChunkWidth];
        return ref chunk.Pixels[(y % ChunkHeight) * ChunkWidth + x % ChunkWidth];
    }

    /// <summary>The built world goes into the buffer, which holds it from here on.</summary>
    public void Commit()
    {
        CopyChunks(intoBuffer: true);
        _planner.Activity.MarkAll();
    }

    public void Step(bool parallel)
    {
        if (Reference)
        {
            CopyChunks(intoBuffer: true);
        }
        Simulate(parallel);
        if (Reference)
        {
            CopyChunks(intoBuffer: false);
        }
        FrameCount++;
    }

    private void CopyChunks(bool intoBuffer)
    {
        PixelWorld.ScheduleChunkJobs(JobUtils.GetNumberOfThreadProcessors(), _chunks, ChunkWidth, ChunkHeight, 0, 0, Width, Height,
            MinPixelsPerBatch, intoBuffer, intoBuffer ? _copyIn : _copyOut, _handles);
        JobHandle.CompleteAll(_handles);
        _handles.Clear();
    }

    private void ScheduleCopyIn(List<JobHandle> handles, NativeArray<Pixel> chunkPixels, int chunkWidth, int chunkHeight,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk, int areaWidth, int areaHeight,
        int xMinInArea, int xMaxInArea, int yMinInArea, int yMaxInArea, int xMinInWorld, int yMinInWorld) =>
        handles.Add(PixelWorldCopyFromChunkToBufferJob.ForBatch(_buffer, chunkPixels, chunkWidth,
            xMinInChunk, xMaxInChunk, yMinInChunk, yMaxInChunk, areaWidth, xMinInArea, yMinInArea, xMinInWorld, yMinInWorld).Schedule());

    private void ScheduleCopyOut(List<JobHandle> handles, NativeArray<Pixel> chunkPixels, int chunkWidth, int chunkHeight,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk, int areaWidth, int areaHeight,
        int xMinInArea, int xMaxInArea, int yMinInArea, int yMaxInArea, int xMinInWorld, int yMinInWorld) =>
        handles.Add(PixelWorldCopyFromBufferToChunkJob.ForBatch(_buffer, chunkPixels, chunkWidth,
            xMinInChunk, xMaxInChunk, yMinInChunk, yMaxInChunk, areaWidth, xMinInArea, yMinInArea).Schedule());

    /// <summary>The three phases of one step, on the pool as the world runs them, or one strip after another.</summary>
    public void Simulate(bool parallel)
    {
        var template = PixelWorldSimulationJob.ForBuffer(
            _buffer, Width, Height, _materials, 1f / 60f, pixelsPerUnit: 8, Margin, FrameCount % 2 == 1 ? 1 : -1, worldTemperature: 20f, airDensity: 1.2f);
        _planner.Step(template, JobUtils.GetNumberOfThreadProcessors(), MaxNumOfSimulationThreads, ref _seeds,
            parallel ? StripExecution.Pool : StripExecution.OneThread);
    }

    /// <summary>A managed copy of the world, to start timed steps from the same state.</summary>
    public Pixel[] SaveWorld()
    {
        if (Reference)
        {
            CopyChunks(intoBuffer: true);
        }
        return _buffer.ToArray();
    }

    /// <summary>Puts a saved world back; the next step visits every tile, as after any outside change of the whole buffer.</summary>
    public void RestoreWorld(Pixel[] world, uint seed)
    {
        _buffer.CopyFrom(world);
        if (Reference)
        {
            CopyChunks(intoBuffer: false);
        }
        _planner.Activity.MarkAll();
        Seed(seed);
    }

    /// <summary>
    /// Puts a saved world back and writes the buffer out of every cache, so that the next step
    /// reads it from memory whichever thread runs it, as the copies from memory it is compared
    /// with do. Without this the thread that restored the world would find it in its own caches
    /// and any other thread would not.
    /// </summary>
    public unsafe void RestoreWorldInMemory(Pixel[] world, uint seed)
    {
        RestoreWorld(world, seed);
        var start = (byte*)_buffer.GetUnsafePtr();
        var bytes = (long)_buffer.Length * sizeof(Pixel);
        if (!System.Runtime.Intrinsics.X86.Sse2.IsSupported || ((nint)start & 15) != 0 || bytes % 16 != 0)
        {
            return;
        }
        // Each 16 bytes written back over themselves with a non-temporal store, which leaves the
        // line in memory and in no cache.
        for (var p = start; p < start + bytes; p += 16)
        {
            System.Runtime.Intrinsics.X86.Sse2.StoreAlignedNonTemporal(p, System.Runtime.Intrinsics.X86.Sse2.LoadAlignedVector128(p));
        }
        System.Runtime.Intrinsics.X86.Sse.StoreFence();
    }

    /// <summary>Loaded, non-empty, awake pixels inside the margins: those a step will simulate.</summary>
    public int CountAwake() => CountAwake(null);

    /// <summary>The same count, also per material index into <paramref name="byMaterial"/>.</summary>
    public int CountAwake(int[]? byMaterial)
    {
        if (Reference)
        {
            CopyChunks(intoBuffer: true);
        }
        var count = 0;
        for (var y = Margin + 1; y < Height - Margin; y++)
        {
            for (var x = Margin + 1; x < Width - Margin; x++)
            {
                ref var p = ref _buffer[x + (Width * y)];
                if (p.isLoaded == 1 && p.hasValue != 0 && p.sleepCounter < Pixel.SleepCounterIsSleepingValue)
                {
                    count++;
                    if (byMaterial is not null && (uint)p.materialIndex < (uint)byMaterial.Length)
                    {
                        byMaterial[p.materialIndex]++;
                    }
                }
            }
        }
        return count;
    }

    /// <summary>Simulates the same world with the same seeds on one thread and on the pool.</summary>
    public bool SameResultBothWays(Pixel[] world, uint seed, int steps)
    {
        RestoreWorld(world, seed);
        for (var i = 0; i < steps; i++)
        {
            Step(parallel: false);
        }
        var single = SaveWorld();
        RestoreWorld(world, seed);
        for (var i = 0; i < steps; i++)
        {
            Step(parallel: true);
        }
        return single.AsSpan().SequenceEqual(SaveWorld());
    }

    public void Dispose()
    {
        _planner.Dispose();
        _buffer.Dispose();
        _materials.Dispose();
        foreach (var c in _chunks)
        {
            c.Dispose();
        }
    }

    private struct Seeds : IStripSeeds
    {
        private XorShiftRandom _rnd;

        public Seeds(uint seed) => _rnd = XorShiftRandom.FromIndex(seed);

        public int NextOffset(int below) => (int)_rnd.DrawBelow((uint)below);

        public uint NextSeed() => _rnd.Advance();
    }
}
