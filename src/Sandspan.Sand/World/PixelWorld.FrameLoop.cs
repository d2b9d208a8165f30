using Sandspan.Engine.Input;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.World;

// One frame of the world, in a fixed order: poll level images, account time, keep the chunks
// around the viewport, run the fixed steps (copy in, three phases of strips, copy out), apply
// drawing, then render and outline when anything changed.
public sealed partial class PixelWorld
{
    /// <summary>Strips narrower than this would let jobs of one phase reach the same cells.</summary>
    public const int MinSimulationStripWidth = 24;

    /// <summary>Strips run in three phases; neighbouring strips never run together.</summary>
    public const int SimulationPhaseCount = 3;

    private readonly SimulationStripRunner _stripRunner = new();

    /// <summary>Advances the world by one frame; call once per frame after all code that draws into it.</summary>
    public void LateUpdateAfterCode()
    {
        if (!IsInitialized)
        {
            return;
        }
        LevelInfo.JobAwaiter.LateUpdate();
        if (LoadSucceeded)
        {
            accountTime(Time.deltaTime);
        }
        if (LoadSucceeded || IsLoading)
        {
            loadChunksForViewportPos();
            LevelInfo.JobAwaiter.Update();
            if (IsLoading && ChunkCache.CountLoadedChunks() >= ActiveChunks.Count)
            {
                finishLoading(true);
            }
        }
        if (!LoadSucceeded || _camera is null)
        {
            return;
        }

        if (!Mathf.Approximately(_camera.aspect, _cameraAspect))
        {
            _cameraAspect = _camera.aspect;
            initViewportCanvasAndCamera(PixelsPerUnit, ChunkHeight, Canvas, _camera);
        }
        if (Canvas is not null && Camera.main is { } main)
        {
            Canvas.MatchCamera(main);
        }
        stabilizeCameraOnSubPixel();

        var steps = SimulationStepsInThisFrame;
        for (var i = 0; i < steps; i++)
        {
            simulationStep();
        }
        if (steps > 0)
        {
            SimulationStepsInThisFrame = 0;
        }

        var drew = false;
        copyPixelScheduledForDrawing(ref drew);
        if (steps == 0 && !drew)
        {
            // Canvas and collider keep their last state.
            return;
        }
        if (Canvas is not null)
        {
            copyPixelsToCanvas();
            Canvas.SendColorBufferToGraphicsCard();
        }
        updateWorldColliders(Collider);
    }

    /// <summary>
    /// Cuts the overlap of every chunk with an area into row batches of at least
    /// <paramref name="minPixelsPerBatch"/> pixels and schedules one job per batch.
    /// </summary>
    public void ScheduleChunkJobs(
        List<PixelWorldChunk> activeChunks,
        int chunkWidth,
        int chunkHeight,
        int areaMinX,
        int areaMinY,
        int areaWidth,
        int areaHeight,
        int minPixelsPerBatch,
        bool allowAccessToLoadingChunks,
        ScheduleChunkJobDelegate onScheduleJob,
        List<JobHandle> jobHandles) =>
        ScheduleChunkJobs(
            JobUtils.GetNumberOfThreadProcessors(), activeChunks, chunkWidth, chunkHeight, areaMinX, areaMinY, areaWidth, areaHeight,
            minPixelsPerBatch, allowAccessToLoadingChunks, onScheduleJob, jobHandles);

    /// <summary>The batch cutting for a given worker count.</summary>
    public static void ScheduleChunkJobs(
        int workers,
        List<PixelWorldChunk> activeChunks,
        int chunkWidth,
        int chunkHeight,
        int areaMinX,
        int areaMinY,
        int areaWidth,
        int areaHeight,
        int minPixelsPerBatch,
        bool allowAccessToLoadingChunks,
        ScheduleChunkJobDelegate onScheduleJob,
        List<JobHandle> jobHandles)
    {
        jobHandles.Clear();
        var total = areaWidth * areaHeight;
        // At least one pixel per batch, so that a tiny area never divides by zero.
        var pixelsPerBatch = Math.Max(1, Math.Min(total, Math.Max(minPixelsPerBatch, total / Math.Max(1, workers))));
        foreach (var chunk in activeChunks)
        {
            if (!chunk.LoadingFinished && !allowAccessToLoadingChunks)
            {
                continue;
            }
            if (!chunk.HasPixels)
            {
                continue;
            }
            var left = chunk.XMin;
            var bottom = chunk.YMin;
            var overlapWidth = Math.Min(chunk.XMax, areaMinX + areaWidth) - Math.Max(left, areaMinX);
            var overlapHeight = Math.Min(chunk.YMax, areaMinY + areaHeight) - Math.Max(bottom, areaMinY);
            if (overlapWidth <= 0 || overlapHeight <= 0)
            {
                continue;
            }
            var xMinInChunk = Math.Clamp(areaMinX - left, 0, chunk.Width);
            var xMaxInChunk = Math.Clamp(areaMinX + areaWidth - left, 0, chunk.Width);
            var yMinInChunk = Math.Clamp(areaMinY - bottom, 0, chunk.Height);
            var yMaxInChunk = Math.Clamp(areaMinY + areaHeight - bottom, 0, chunk.Height);
            var xMinInArea = Math.Clamp(left - areaMinX, 0, areaWidth);
            var xMaxInArea = Math.Clamp(chunk.XMax - areaMinX, 0, areaWidth);
            var yMinInArea = Math.Clamp(bottom - areaMinY, 0, areaHeight);
            var yMaxInArea = Math.Clamp(chunk.YMax - areaMinY, 0, areaHeight);

            var rows = yMaxInChunk - yMinInChunk;
            var columns = xMaxInChunk - xMinInChunk;
            var batches = Math.Max(1, rows * columns / pixelsPerBatch);
            var rowsPerBatch = (rows + batches - 1) / batches;
            for (var b = 0; b < batches; b++)
            {
                // A trailing batch may be empty; it is scheduled all the same.
                var startInChunk = Math.Min(yMinInChunk + (b * rowsPerBatch), yMaxInChunk);
                var endInChunk = Math.Min(startInChunk + rowsPerBatch, yMaxInChunk);
                var startInArea = Math.Min(yMinInArea + (b * rowsPerBatch), yMaxInArea);
                var endInArea = Math.Min(startInArea + rowsPerBatch, yMaxInArea);
                onScheduleJob(
                    jobHandles, chunk.Pixels, chunkWidth, chunkHeight,
                    xMinInChunk, xMaxInChunk, startInChunk, endInChunk,
                    areaWidth, areaHeight, xMinInArea, xMaxInArea, startInArea, endInArea,
                    left + xMinInChunk, bottom + startInChunk);
            }
        }
        // Scheduled jobs are queued to the workers at once; the caller waits.
    }

    /// <summary>
    /// The strips of one step: strip 0 is [0, offset), strip i ≥ 1 is
    /// [offset + (i − 1) × step, offset + i × step), all clipped to the width.
    /// </summary>
    public static int GetSimulationStrip(int index, int offset, int stepSizeX, int width, out int xMin, out int xMax)
    {
        if (index == 0)
        {
            xMin = 0;
            xMax = Math.Min(offset, width);
        }
        else
        {
            xMin = offset + ((index - 1) * stepSizeX);
            xMax = Math.Min(offset + (index * stepSizeX), width);
        }
        return xMax - xMin;
    }

    /// <summary>
    /// Strips per step and strip width for a buffer. The bound counts jobs per phase and the
    /// workers are sized per phase too: only a third of the strips run at once, so three strips
    /// per worker keep every core busy. Fewer strips when they would be narrower than
    /// <see cref="MinSimulationStripWidth"/>, so that the strips of one phase (two strip widths
    /// apart) stay more than 46 columns apart and no two jobs reach the same cells.
    /// </summary>
    public static void GetSimulationJobLayout(int width, int height, int workers, int maxJobsPerPhase, out int jobs, out int stepSizeX)
    {
        var total = width * height;
        if (total < 1)
        {
            jobs = 0;
            stepSizeX = 0;
            return;
        }
        var strips = SimulationPhaseCount * Math.Max(1, workers);
        var pixelsPerJob = Math.Min(total, Math.Max(total / strips, 1000));
        jobs = Math.Max(1, Math.Min(total / pixelsPerJob, SimulationPhaseCount * Math.Max(1, maxJobsPerPhase)));
        stepSizeX = Math.Max((width + jobs - 1) / jobs, 20);
        if (stepSizeX < MinSimulationStripWidth)
        {
            jobs = Math.Max(1, width / MinSimulationStripWidth);
            stepSizeX = (width + jobs - 1) / jobs;
        }
        if (jobs == 1)
        {
            stepSizeX = width;
        }
    }

    private void accountTime(float frameTime)
    {
        TimeSinceLevelLoad += frameTime;
        FrameCount++;
        DeltaTime = TimeSinceLevelLoad - _lastFrameTime;
        _lastFrameTime = TimeSinceLevelLoad;

        var steps = Math.Max(0, (int)MathF.Floor((TimeSinceLevelLoad - FixedTime) / FixedDeltaTime));
        // A frame of no time (time held) steps nothing, even with steps owed from slow frames.
        if (frameTime <= 0f)
        {
            steps = 0;
        }
        else if (LimitToApplicationFrameRate)
        {
            steps = Math.Min(steps, 1);
        }
        for (var i = 0; i < steps; i++)
        {
            FixedTime += FixedDeltaTime;
            OnPixelWorldFixedUpdate?.Invoke(this);
        }
        SimulationStepsInThisFrame = steps;
        SimulationStepCount += steps;
    }

    private void simulationStep()
    {
        ScheduleChunkJobs(
            ActiveChunks, ChunkWidth, ChunkHeight, SimulationMinXInt, SimulationMinYInt, SimulationWidth, SimulationHeight,
            1000, true, _onScheduleCopyChunkToSimulationBufferJobDelegate!, _copyChunksToSimulationBufferJobHandles);
        JobUtils.WaitForJobs(_copyChunksToSimulationBufferJobHandles, true);

        simulateInBuffer();

        // Chunks still being filled by the loader are never overwritten from the buffer.
        ScheduleChunkJobs(
            ActiveChunks, ChunkWidth, ChunkHeight, SimulationMinXInt, SimulationMinYInt, SimulationWidth, SimulationHeight,
            1000, false, _onScheduleCopySimulationBufferToChunkJobDelegate!, _copySimulationBufferToChunkJobHandles);
        JobUtils.WaitForJobs(_copySimulationBufferToChunkJobHandles, true);
    }

    private void simulateInBuffer()
    {
        // Without a loaded description there is no material table to simulate with.
        if (LevelInfo.GetLoadedLevelInfo(Level) is not { Materials.HasNativeMaterials: true } info)
        {
            return;
        }
        GetSimulationJobLayout(
            SimulationWidth, SimulationHeight, JobUtils.GetNumberOfThreadProcessors(), MaxNumOfSimulationThreads, out var jobs, out var stepSizeX);
        if (jobs < 1)
        {
            return;
        }
        var offset = jobs == 1 ? SimulationWidth : RandomSource.Current.Range(0, stepSizeX);
        var materials = info.Materials!.NativeMaterials;
        // Every phase that has strips runs: with two jobs the rightmost strip belongs to phase 2.
        // The phases are queued in order and run as one batch; a strip waits only for the strips
        // of earlier phases beside it, which gives the same buffer as a wait after every phase.
        _stripRunner.Clear();
        for (var phase = 0; phase < SimulationPhaseCount; phase++)
        {
            simulationPhase(SimulationMargin, offset, stepSizeX, phase, SimulationPhaseCount, materials);
        }
        _stripRunner.Run(SimulationPhaseCount);
    }

    private void simulationPhase(int margin, int offset, int stepSizeX, int phase, int numOfPhases, NativeArray<PixelMaterial> materials)
    {
        var width = SimulationWidth;
        if (SimulationHeight < 1 || stepSizeX < 1)
        {
            return;
        }
        var debug = Input.GetKey(KeyCode.Space) ? 1 : 0;
        for (var i = 0; ; i++)
        {
            var length = GetSimulationStrip(i, offset, stepSizeX, width, out var xMin, out var xMax);
            if (i > 0 && xMin >= width)
            {
                break;
            }
            if (i % numOfPhases != phase || length <= 0)
            {
                continue;
            }
            var job = new PixelWorldSimulationJob
            {
                DebugLogEnabled = debug,
                DebugFrameCount = Time.frameCount,
                RandomSeed = JobUtils.GetRandomSeed(),
                Materials = materials,
                FixedDeltaTime = FixedDeltaTime,
                ThreadNr = phase,
                PixelsPerUnit = PixelsPerUnit,
                HorizontalOrder = FrameCount % 2 == 1 ? 1 : -1,
                XMinInBuffer = xMin,
                XMaxInBuffer = xMax,
                YMinInBuffer = 0,
                YMaxInBuffer = SimulationHeight,
                BufferWidth = width,
                BufferHeight = SimulationHeight,
                XMinInWorld = SimulationMinXInt,
                YMinInWorld = SimulationMinYInt,
                Margin = margin,
                WorldTemperature = WorldTemperature,
                AirDensity = AirDensity,
                Buffer = _simulationBuffer,
            };
            _stripRunner.Add(job, i);
        }
    }

    private void scheduleCopyChunkToSimulationBufferJob(
        List<JobHandle> jobHandles, NativeArray<Pixel> chunkPixels, int chunkWidth, int chunkHeight,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk,
        int areaWidth, int areaHeight, int xMinInArea, int xMaxInArea, int yMinInArea, int yMaxInArea,
        int xMinInWorld, int yMinInWorld)
    {
        // The area is the simulation area, so its width is the buffer's.
        jobHandles.Add(PixelWorldCopyFromChunkToBufferJob.ForBatch(_simulationBuffer, chunkPixels, chunkWidth,
            xMinInChunk, xMaxInChunk, yMinInChunk, yMaxInChunk, SimulationWidth, xMinInArea, yMinInArea, xMinInWorld, yMinInWorld).Schedule());
    }

    private void scheduleCopySimulationBufferToChunkJob(
        List<JobHandle> jobHandles, NativeArray<Pixel> chunkPixels, int chunkWidth, int chunkHeight,
        int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk,
        int areaWidth, int areaHeight, int xMinInArea, int xMaxInArea, int yMinInArea, int yMaxInArea,
        int xMinInWorld, int yMinInWorld)
    {
        jobHandles.Add(PixelWorldCopyFromBufferToChunkJob.ForBatch(_simulationBuffer, chunkPixels, chunkWidth,
            xMinInChunk, xMaxInChunk, yMinInChunk, yMaxInChunk, SimulationWidth, xMinInArea, yMinInArea).Schedule());
    }
}
