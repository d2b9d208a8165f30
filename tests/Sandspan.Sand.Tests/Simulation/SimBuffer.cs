using Sandspan.Engine.Jobs;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;

namespace Sandspan.Sand.Tests.Simulation;

/// <summary>
/// A small simulation buffer with hand-placed pixels. Every cell starts empty and loaded, with
/// world coordinates equal to its buffer position; <see cref="Step"/> schedules the loaded
/// pixels as the copy into the buffer does and runs one job over the whole width.
/// </summary>
internal sealed class SimBuffer : IDisposable
{
    private XorShiftRandom _rnd = XorShiftRandom.FromIndex(7);
    private NativeArray<Pixel> _pixels;
    private NativeArray<PixelMaterial> _materials;
    private SimulationStepPlanner? _planner;

    public SimBuffer(int width, int height, PixelMaterial[]? materials = null, int margin = 1, int guardCells = 0)
    {
        Width = width;
        Height = height;
        Margin = margin;
        Table = materials ?? TestMaterials.Create();
        _materials = new NativeArray<PixelMaterial>(Table, Allocator.Persistent);
        _pixels = new NativeArray<Pixel>(width * height + guardCells, Allocator.Persistent);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                this[x, y] = PixelFactory.CreateEmpty(x, y, loaded: true);
            }
        }
    }

    public int Width { get; }
    public int Height { get; }
    public int Margin { get; set; }
    public PixelMaterial[] Table { get; }
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    public int PixelsPerUnit { get; set; } = 8;
    public float WorldTemperature { get; set; } = 20f;
    public uint Seed { get; set; } = 1;
    public int Steps { get; private set; }
    public NativeArray<Pixel> Pixels => _pixels;
    public NativeArray<PixelMaterial> Materials => _materials;

    /// <summary>The world's step planner over this buffer, made on first use; its tiles start all awake.</summary>
    public SimulationStepPlanner Planner => _planner ??= new SimulationStepPlanner();

    /// <summary>Counts a step run from outside, so that the next job's horizontal order alternates as the world's does.</summary>
    public void CountStep() => Steps++;

    public ref Pixel this[int x, int y] => ref _pixels[x + Width * y];

    /// <summary>One buffer cell of unit velocity: a pixel per step, in units per second.</summary>
    public float OnePixelPerStep => 1f / (FixedDeltaTime * PixelsPerUnit);

    /// <summary>Places a pixel of the material, created as the factory creates it, at rest unless told otherwise.</summary>
    public ref Pixel Place(int x, int y, int material, bool falling = false)
    {
        var c = Table[material].colorInImage;
        var p = PixelFactory.CreatePixel(x, y, c.R, c.G, c.B, c.A, false, true, _materials.AsSpan(), material, ref _rnd);
        p.isFreeFalling = falling ? (byte)1 : (byte)0;
        this[x, y] = p;
        return ref this[x, y];
    }

    public void Fill(int x0, int y0, int x1, int y1, int material)
    {
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                Place(x, y, material);
            }
        }
    }

    /// <summary>Cells holding a pixel of the material.</summary>
    public int Count(int material)
    {
        var n = 0;
        foreach (var p in _pixels.AsSpan(0, Width * Height))
        {
            n += p.hasValue != 0 && p.materialIndex == material ? 1 : 0;
        }
        return n;
    }

    public void Unload(int x, int y) => this[x, y] = PixelFactory.CreateEmpty(x, y, loaded: false);

    public PixelWorldSimulationJob Job(int xMin, int xMax, uint seed)
    {
        var job = PixelWorldSimulationJob.ForBuffer(
            _pixels, Width, Height, _materials, FixedDeltaTime, PixelsPerUnit, Margin, Steps % 2 == 1 ? 1 : -1, WorldTemperature, airDensity: 1.2f);
        job.RandomSeed = seed;
        job.XMinInBuffer = xMin;
        job.XMaxInBuffer = xMax;
        return job;
    }

    /// <summary>A job over the whole buffer, with nothing run yet; for calling single operations.</summary>
    public PixelWorldSimulationJob Job() => Job(0, Width, Seed);

    public void ScheduleLoaded()
    {
        for (var i = 0; i < Width * Height; i++)
        {
            ref var p = ref _pixels[i];
            if (p.isLoaded == 1)
            {
                p.simulationScheduled = 1;
            }
        }
    }

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            ScheduleLoaded();
            Job(0, Width, Seed + (uint)Steps).Execute();
            Steps++;
        }
    }

    /// <summary>Where the pixel tagged with <paramref name="tag"/> is now.</summary>
    public (int X, int Y) Find(int tag)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (this[x, y].hasValue != 0 && this[x, y].dynamicObjectId == tag)
                {
                    return (x, y);
                }
            }
        }
        return (-1, -1);
    }

    public Pixel[] Snapshot() => _pixels.ToArray();

    public void Dispose()
    {
        _planner?.Dispose();
        _pixels.Dispose();
        _materials.Dispose();
    }
}
