using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Sand.Chunks;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.World;

// One frame of the world, in a fixed order: poll level images, account time, keep the chunks
// around the viewport, run the fixed steps (three phases of strips over the buffer), apply
// drawing, then render and outline when anything changed.
public sealed partial class PixelWorld
{
    private readonly SimulationStepPlanner _planner = new();

    /// <summary>
    /// Test reference: every step copies all chunks into the buffer, visits every cell and copies
    /// the chunks back, as the step did before the buffer kept the pixels.
    /// </summary>
    internal bool ReferenceCopyEveryStep { get; set; }

    /// <summary>How the steps run their strips: on the strip workers, or for tests on the calling thread alone.</summary>
    internal StripExecution StepExecution { get; set; } = StripExecution.Pool;

    /// <summary>When set, every step records its tasks into it.</summary>
    internal StepTimeline? StepTimeline
    {
        get => _planner.Timeline;
        set => _planner.Timeline = value;
    }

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

        if (!_fixedArea && !Mathf.Approximately(_camera.aspect, _cameraAspect))
        {
            _cameraAspect = _camera.aspect;
            initViewportCanvasAndCamera(PixelsPerUnit, ChunkHeight, Canvas, _camera);
        }
        if (!_fixedArea && Canvas is not null && Camera.main is { } main)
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
        if (steps == 0 && !drew && !takeRegionWritten())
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

    private void accountTime(float frameTime)
    {
        frameTime = worldTime(frameTime);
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
            steps = Math.Min(steps, maxStepsPerFrame);
        }
        // An asked step is a step of world time too, so the clock owes nothing for it afterwards.
        var asked = takeAskedSteps();
        TimeSinceLevelLoad += asked * FixedDeltaTime;
        steps += asked;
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
        StepsSinceLevelLoad++;
        if (ReferenceCopyEveryStep)
        {
            referenceStep();
            return;
        }
        bringBufferToArea();
        simulateInBuffer();
        _chunksStale = true;
    }

    /// <summary>
    /// The step as it was before the buffer kept the pixels: every chunk copied in, every cell
    /// visited, every chunk copied back. Kept for the tests that hold the step to its result.
    /// </summary>
    private void referenceStep()
    {
        _planner.Activity.Enabled = false;
        _outlineInputTouched = true;
        forgetBufferContent();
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
        var template = PixelWorldSimulationJob.ForBuffer(
            _simulationBuffer, SimulationWidth, SimulationHeight, info.Materials!.NativeMaterials, FixedDeltaTime, PixelsPerUnit,
            SimulationMargin, StepsSinceLevelLoad % 2 == 1 ? 1 : -1, WorldTemperature, AirDensity, SimulationMinXInt, SimulationMinYInt);
        template.DebugLogEnabled = Input.GetKey(KeyCode.Space) ? 1 : 0;
        template.DebugFrameCount = Time.frameCount;
        var seeds = default(EngineRandomSeeds);
        // The sweeps and strips are queued in order and run as one batch; a strip waits only for
        // the sweeps of the columns it reaches and the strips of earlier phases beside it, which
        // gives the same buffer as a whole sweep first and a wait after every phase.
        _planner.Step(template, JobUtils.GetNumberOfThreadProcessors(), MaxNumOfSimulationThreads, ref seeds, StepExecution);
    }

    /// <summary>The world's strip offsets and seeds: from the engine's random source, so that a seeded run repeats.</summary>
    private struct EngineRandomSeeds : IStripSeeds
    {
        public readonly int NextOffset(int below) => RandomSource.Current.Range(0, below);

        public readonly uint NextSeed() => JobUtils.GetRandomSeed();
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
