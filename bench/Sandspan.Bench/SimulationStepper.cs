using Sandspan.Engine.Jobs;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using Sandspan.Sand.Support;
using Sandspan.Sand.World;

namespace Sandspan.Bench;

/// <summary>
/// Runs whole simulation steps over a block of chunks as the world's frame loop does: the
/// chunk copy jobs in the world's batches, three phases of the world's column strips, the copy
/// back. Strip offsets and job seeds come from one generator, so two runs from the same state
/// and seed give the same buffer whether the strips run on the pool or one after another.
/// </summary>
internal sealed class SimulationStepper : IDisposable
{
    public const int Margin = PixelWorld.SimulationMargin;
    private const int MinPixelsPerBatch = 1000;
    private const int PhaseCount = 3;

    private readonly List<PixelWorldChunk> _chunks = new();
    private readonly List<JobHandle> _handles = new(64);
    private readonly SimulationStripRunner _runner = new();
    private readonly ScheduleChunkJobDelegate _copyIn;
    private readonly ScheduleChunkJobDelegate _copyOut;
    private NativeArray<Pixel> _buffer;
    private NativeArray<PixelMaterial> _materials;
    private XorShiftRandom _rnd;

    public SimulationStepper(int chunkWidth, int chunkHeight, int chunksX, int chunksY, PixelMaterial[] materials)
    {
        ChunkWidth = chunkWidth;
        ChunkHeight = chunkHeight;
        ChunksX = chunksX;
        Width = chunkWidth * chunksX;
        Height = chunkHeight * chunksY;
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
        _copyIn = scheduleCopyIn;
        _copyOut = scheduleCopyOut;
        Seed(1);
    }

    public int ChunkWidth { get; }
    public int ChunkHeight { get; }
    public int ChunksX { get; }
    public int Width { get; }
    public int Height { get; }
    public NativeArray<Pixel> Buffer => _buffer;
    public NativeArray<PixelMaterial> Materials => _materials;

    /// <summary>Upper bound of strips per step, the world's setting of the same name.</summary>
    public int MaxNumOfSimulationThreads { get; set; } = 8;

    public int FrameCount { get; private set; }

    public void Seed(uint seed)
    {
        _rnd = XorShiftRandom.FromIndex(seed);
        FrameCount = 0;
    }

    public ref Pixel WorldPixel(int x, int y)
    {
        var chunk = _chunks[(y / ChunkHeight) * ChunksX + x / ChunkWidth];
        return ref chunk.Pixels[(y % ChunkHeight) * ChunkWidth + x % ChunkWidth];
    }

    public void Step(bool parallel)
    {
        CopyChunks(intoBuffer: true);
        Simulate(parallel);
        CopyChunks(intoBuffer: false);
        FrameCount++;
    }

    public void CopyChunks(bool intoBuffer)
    {
        PixelWorld.ScheduleChunkJobs(JobUtils.GetNumberOfThreadProcessors(), _chunks, ChunkWidth, ChunkHeight, 0, 0, Width, Height,
            MinPixelsPerBatch, intoBuffer, intoBuffer ? _copyIn : _copyOut, _handles);
        completeAll();
    }

    private void scheduleCopyIn(List<JobHandle> handles, NativeArray<Pixel> chunkPixels, int chunkWidth, int chunkHeight,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk, int areaWidth, int areaHeight,
        int xMinInArea, int xMaxInArea, int yMinInArea, int yMaxInArea, int xMinInWorld, int yMinInWorld) =>
        handles.Add(PixelWorldCopyFromChunkToBufferJob.ForBatch(_buffer, chunkPixels, chunkWidth,
            xMinInChunk, xMaxInChunk, yMinInChunk, yMaxInChunk, areaWidth, xMinInArea, yMinInArea, xMinInWorld, yMinInWorld).Schedule());

    private void scheduleCopyOut(List<JobHandle> handles, NativeArray<Pixel> chunkPixels, int chunkWidth, int chunkHeight,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk, int areaWidth, int areaHeight,
        int xMinInArea, int xMaxInArea, int yMinInArea, int yMaxInArea, int xMinInWorld, int yMinInWorld) =>
        handles.Add(PixelWorldCopyFromBufferToChunkJob.ForBatch(_buffer, chunkPixels, chunkWidth,
            xMinInChunk, xMaxInChunk, yMinInChunk, yMaxInChunk, areaWidth, xMinInArea, yMinInArea).Schedule());

    /// <summary>The three phases of one step, on the pool as the world runs them, or one strip after another.</summary>
    public void Simulate(bool parallel)
    {
        PixelWorld.GetSimulationJobLayout(Width, Height, JobUtils.GetNumberOfThreadProcessors(), MaxNumOfSimulationThreads, out var jobs, out var stepSizeX);
        var offset = jobs == 1 ? Width : (int)_rnd.DrawBelow((uint)stepSizeX);
        for (var phase = 0; phase < PhaseCount; phase++)
        {
            for (var i = 0; ; i++)
            {
                var length = PixelWorld.GetSimulationStrip(i, offset, stepSizeX, Width, out var xMin, out var xMax);
                if (i > 0 && xMin >= Width)
                {
                    break;
                }
                if (i % PhaseCount != phase || length <= 0)
                {
                    continue;
                }
                var job = new PixelWorldSimulationJob
                {
                    RandomSeed = _rnd.Advance(),
                    Materials = _materials,
                    FixedDeltaTime = 1f / 60f,
                    ThreadNr = phase,
                    PixelsPerUnit = 8,
                    HorizontalOrder = FrameCount % 2 == 1 ? 1 : -1,
                    XMinInBuffer = xMin,
                    XMaxInBuffer = xMax,
                    YMinInBuffer = 0,
                    YMaxInBuffer = Height,
                    BufferWidth = Width,
                    BufferHeight = Height,
                    Margin = Margin,
                    WorldTemperature = 20f,
                    AirDensity = 1.2f,
                    Buffer = _buffer,
                };
                if (parallel)
                {
                    _runner.Add(job, i);
                }
                else
                {
                    job.Execute();
                }
            }
        }
        _runner.Run(PhaseCount);
    }

    private void completeAll()
    {
        JobHandle.CompleteAll(_handles);
        _handles.Clear();
    }

    /// <summary>A managed copy of every chunk, to start timed steps from the same world.</summary>
    public Pixel[][] SaveWorld()
    {
        var world = new Pixel[_chunks.Count][];
        for (var i = 0; i < _chunks.Count; i++)
        {
            world[i] = _chunks[i].Pixels.ToArray();
        }
        return world;
    }

    public void RestoreWorld(Pixel[][] world, uint seed)
    {
        for (var i = 0; i < _chunks.Count; i++)
        {
            _chunks[i].Pixels.CopyFrom(world[i]);
        }
        Seed(seed);
    }

    /// <summary>Loaded, non-empty, awake pixels inside the margins: those a step will simulate.</summary>
    public int CountAwake()
    {
        var count = 0;
        for (var y = Margin + 1; y < Height - Margin; y++)
        {
            for (var x = Margin + 1; x < Width - Margin; x++)
            {
                ref var p = ref WorldPixel(x, y);
                if (p.isLoaded == 1 && p.hasValue != 0 && p.sleepCounter < Pixel.SleepCounterIsSleepingValue)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>Simulates the same world with the same seeds on one thread and on the pool.</summary>
    public bool SameResultBothWays(Pixel[][] world, uint seed)
    {
        RestoreWorld(world, seed);
        CopyChunks(intoBuffer: true);
        Simulate(parallel: false);
        var single = _buffer.ToArray();
        RestoreWorld(world, seed);
        CopyChunks(intoBuffer: true);
        Simulate(parallel: true);
        return single.AsSpan().SequenceEqual(_buffer.AsSpan());
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _materials.Dispose();
        foreach (var c in _chunks)
        {
            c.Dispose();
        }
    }
}
