using Sandspan.Engine.Jobs;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Physics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.World;

/// <summary>
/// The orchestrator of the sand simulation: keeps the chunks around the viewport, owns the
/// simulation buffer that holds the pixels of the area around it, runs the step as batches of
/// jobs, applies queued drawing and renders and outlines the result. Main thread only; every
/// job it schedules is waited for within its frame step, except level-image jobs, which are polled.
/// Split by concern: the frame loop, the viewport and coordinates, drawing, colliders.
/// </summary>
public sealed partial class PixelWorld : IDisposable
{
    public const string OrthographicCameraRequired = "Deva Zare: Orthographic camera required.";

    /// <summary>Margin of a simulation job: a band of cells along each buffer edge that is copied but not simulated.</summary>
    public const int SimulationMargin = 20;

    /// <summary>Size of the simulation area relative to the viewport.</summary>
    public static readonly Vec2 SimulationBufferScale = new(2.5f, 2.5f);

    // Collider work lists, used by the collider rebuild.
    private readonly List<Vec2> _tmpColliderPathPoints = new();
    private readonly List<Vec2> _lastColliderPoints = new();

    private Action<int>? _onLoadComplete;
    private Camera? _camera;
    private float _cameraAspect;
    private NativeArray<Pixel> _simulationBuffer;
    private NativeArray<int> _simulationBufferColliderPixelCodes;
    private NativeArray<int> _simulationBufferColliderPixelPaths;
    private NativeArray<int> _simulationBufferColliderPixelHandledTmp;
    private readonly List<JobHandle> _copyChunksToSimulationBufferJobHandles = new();
    private readonly List<JobHandle> _simulationJobHandles = new();
    private readonly List<JobHandle> _copySimulationBufferToChunkJobHandles = new();
    private ScheduleChunkJobDelegate? _onScheduleCopyChunkToSimulationBufferJobDelegate;
    private ScheduleChunkJobDelegate? _onScheduleCopySimulationBufferToChunkJobDelegate;
    private readonly List<Pixel> _pixelsToDraw = new(100);
    private readonly List<Vec2> _pixelsToWakeUp = new(200);
    private float _lastFrameTime;

    public PixelWorld()
    {
        RandomNumberGenerator = XorShiftRandom.FromIndex(JobUtils.GetRandomSeed());
    }

    /// <summary>Number of the loaded or loading level.</summary>
    public int Level { get; private set; }

    public PixelCanvas? Canvas { get; private set; }

    /// <summary>Set by the host before <see cref="Initialize"/>.</summary>
    public PolygonCollider2D? Collider { get; set; }

    public int ChunkWidth { get; private set; }
    public int ChunkHeight { get; private set; }
    public int PixelsPerUnit { get; private set; }

    /// <summary>Simulation steps per second.</summary>
    public int FrameRate { get; set; } = 60;

    /// <summary>At most one simulation step per frame.</summary>
    public bool LimitToApplicationFrameRate { get; set; } = true;

    /// <summary>Frames advanced since the level finished loading.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Simulation steps run since construction; never reset.</summary>
    public int SimulationStepCount { get; private set; }

    public float TimeSinceLevelLoad { get; private set; }
    public float DeltaTime { get; private set; }

    /// <summary>Simulated time: advanced by <see cref="FixedDeltaTime"/> per step.</summary>
    public float FixedTime { get; private set; }

    public int SimulationStepsInThisFrame { get; private set; }

    /// <summary>Once per step, all of a frame's calls before the first of its steps runs.</summary>
    public OnPixelWorldFixedUpdateDelegate? OnPixelWorldFixedUpdate { get; set; }

    public bool IsLoading { get; private set; }
    public bool LoadingFinished { get; private set; }
    public bool LoadSucceeded { get; private set; }
    public bool LoadFailed { get; private set; }

    public PixelWorldChunkCache ChunkCache { get; } = new();

    /// <summary>Chunks that take part in simulation, drawing and rendering.</summary>
    public List<PixelWorldChunk> ActiveChunks { get; } = new();

    /// <summary>Used when drawing creates pixels.</summary>
    public XorShiftRandom RandomNumberGenerator;

    public float WorldTemperature { get; set; } = 20f;
    public float AirDensity { get; set; } = 1.2f;

    /// <summary>Upper bound of simulation jobs per phase.</summary>
    public int MaxNumOfSimulationThreads { get; set; } = 8;

    /// <summary>Kept for configuration; the loop does not read it.</summary>
    public int MaxNumOfCopyPixelThreads { get; set; } = 8;

    public float FixedDeltaTime => FrameRate >= 1 ? 1f / FrameRate : float.MaxValue;

    /// <summary>The simulation buffer of the current viewport (row 0 at the bottom); not allocated before a level load.</summary>
    public NativeArray<Pixel> SimulationBuffer => _simulationBuffer;

    /// <summary>True once <see cref="Initialize"/> accepted the camera.</summary>
    public bool IsInitialized { get; private set; }

    public void Initialize(int pixelsPerUnit, int chunkWidth, int chunkHeight, Camera? cam, PixelCanvas? canvas)
    {
        _camera = cam;
        PixelsPerUnit = pixelsPerUnit;
        ChunkWidth = chunkWidth;
        ChunkHeight = chunkHeight;
        if (cam is null || !cam.orthographic)
        {
            Log.Error(OrthographicCameraRequired);
            IsInitialized = false;
            return;
        }
        _cameraAspect = cam.aspect;
        Canvas = canvas;
        _onScheduleCopyChunkToSimulationBufferJobDelegate = scheduleCopyChunkToSimulationBufferJob;
        _onScheduleCopySimulationBufferToChunkJobDelegate = scheduleCopySimulationBufferToChunkJob;
        IsInitialized = true;
    }

    /// <summary>Unloads what is loaded and starts loading <paramref name="level"/>; the frame loop continues it.</summary>
    public void LoadLevelAsync(int level, Action<int>? onComplete)
    {
        Unload();
        if (!IsInitialized || _camera is null)
        {
            Log.Error(OrthographicCameraRequired);
            return;
        }
        Level = level;
        _onLoadComplete = onComplete;
        IsLoading = true;
        LoadingFinished = false;
        LoadSucceeded = false;
        LoadFailed = false;
        initViewportCanvasAndCamera(PixelsPerUnit, ChunkHeight, Canvas, _camera);
        loadChunksForViewportPos();
    }

    /// <summary>Unloads the level and frees every native allocation of the world.</summary>
    public void Unload()
    {
        IsLoading = false;
        LoadingFinished = false;
        LoadSucceeded = false;
        LoadFailed = false;

        // Conversion jobs still write into chunks and read the image and the material table;
        // they must end before any of that memory is freed.
        completeLevelImageJobs();

        ActiveChunks.Clear();
        ChunkCache.Clear();
        forgetBufferContent();
        Canvas?.Clear();
        disposeSimulationBuffer();
        LevelInfo.JobAwaiter.Clear();
        LevelInfo.Unload(Level);
        _simulationJobHandles.Clear();
        resetTime();
        _pixelsToDraw.Clear();
        setCanvasVisible(false);
    }

    public void Dispose() => Unload();

    private void finishLoading(bool success)
    {
        IsLoading = false;
        LoadingFinished = true;
        LoadSucceeded = success;
        LoadFailed = !success;
        resetTime();
        _onLoadComplete?.Invoke(Level);
        setCanvasVisible(success);
    }

    private void resetTime()
    {
        FrameCount = 0;
        DeltaTime = 0f;
        FixedTime = 0f;
        TimeSinceLevelLoad = 0f;
        _lastFrameTime = 0f;
        SimulationStepsInThisFrame = 0;
        StepsSinceLevelLoad = 0;
        _stepsAsked = 0;
    }

    private void setCanvasVisible(bool visible)
    {
        if (Canvas is not null && Engine.Core.EngineObject.IsAlive(Canvas))
        {
            Canvas.gameObject.SetActive(visible);
        }
    }

    private static void completeLevelImageJobs()
    {
        var awaiter = LevelInfo.JobAwaiter;
        foreach (var entry in awaiter.LateUpdateJobs)
        {
            completeQuietly(entry.JobHandle);
        }
        foreach (var entry in awaiter.UpdateJobs)
        {
            completeQuietly(entry.JobHandle);
        }
    }

    private static void completeQuietly(JobHandle handle)
    {
        try
        {
            handle.Complete();
        }
        catch (Exception e)
        {
            // The level is being dropped; a failed conversion only needs to be on record.
            Log.Error($"DevaZare: A level image job failed while unloading: {e.Message}");
        }
    }

    private void disposeSimulationBuffer()
    {
        disposeOutlineInput();
        disposeSync();
        _planner.Activity.Dispose();
        if (_simulationBuffer.IsCreated)
        {
            _simulationBuffer.Dispose();
        }
        if (_simulationBufferColliderPixelCodes.IsCreated)
        {
            _simulationBufferColliderPixelCodes.Dispose();
        }
        if (_simulationBufferColliderPixelPaths.IsCreated)
        {
            _simulationBufferColliderPixelPaths.Dispose();
        }
        if (_simulationBufferColliderPixelHandledTmp.IsCreated)
        {
            _simulationBufferColliderPixelHandledTmp.Dispose();
        }
    }

    // Steps that other files of this class supply. Until they exist the frame loop runs without them.

    /// <summary>Writes the queued pixels and wake-ups into the chunks; sets <paramref name="queueHadPixels"/> when the draw queue held any.</summary>
    partial void copyPixelScheduledForDrawing(ref bool queueHadPixels);

    /// <summary>Copies the visible pixels of the finished chunks into the canvas's colour buffer.</summary>
    partial void copyPixelsToCanvas();

    /// <summary>Rebuilds the world collider from the simulation buffer.</summary>
    partial void updateWorldColliders(PolygonCollider2D? collider);
}
