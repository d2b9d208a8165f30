/*
 * Tests the helpers around jobs, namely worker counts, seeds, waiting on handles and polling for
 * finished jobs, and then the logger's level filter. The job tests share WaitJob, which runs until
 * a test opens its gate, so a test decides which job is finished at the moment of a poll.
 */
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Logging;
using Sandspan.Sand.Support;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.Support;

public class JobHelpersTests
{
    /// <summary>
    /// The job struct is copied when it is passed on, but its arrays refer to the same memory, so
    /// the test can open the gate and read the dispose count from outside.
    /// </summary>
    private struct WaitJob : IJob, IJobDisposable
    {
        public NativeArray<int> Gate;
        public NativeArray<int> Disposed;

        public readonly void Execute()
        {
            // The cap ends the job even if its gate is never opened, so a failing test cannot hang
            // on it. The volatile read lets the loop see a write from the test's thread.
            var spins = 0;
            while (Volatile.Read(ref Gate.AsSpan()[0]) == 0 && spins++ < 50_000_000)
            {
                Thread.SpinWait(10);
            }
        }

        public readonly void Dispose() => Disposed[0]++;
    }

    /// <summary>
    /// With 12 processors the count is 11, one fewer than there are; 4 and 1 would fall below the
    /// minimum and give 8.
    /// </summary>
    [Theory]
    [InlineData(4, 8)]
    [InlineData(12, 11)]
    [InlineData(1, 8)]
    public void Worker_count_is_never_below_eight(int processors, int expected) =>
        Assert.Equal(expected, JobUtils.GetNumberOfThreadProcessors(processors));

    /// <summary>
    /// Half gives 2 to the power 31. One gives the largest uint, because 2 to the power 32 would
    /// not fit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0u)]
    [InlineData(0.5f, 2147483648u)]
    [InlineData(1f, uint.MaxValue)]
    public void Seeds_span_the_unsigned_range(float unit, uint seed) => Assert.Equal(seed, JobUtils.SeedFromUnit(unit));

    [Fact]
    public void Waiting_completes_every_handle_and_clears_only_when_asked()
    {
        using var h = TestHosts.Headless();
        var before = NativeAllocations.LiveOnCurrentThread;
        using var gate = new NativeArray<int>(1, Allocator.Temp);
        using var disposed = new NativeArray<int>(1, Allocator.Temp);
        gate[0] = 1;
        var handles = new List<JobHandle> { new WaitJob { Gate = gate, Disposed = disposed }.Schedule(), new WaitJob { Gate = gate, Disposed = disposed }.Schedule() };

        JobUtils.WaitForJobs(handles, false);
        Assert.Equal(2, handles.Count);
        Assert.All(handles, x => Assert.True(x.IsCompleted));
        JobUtils.WaitForJobs(handles, true);
        Assert.Empty(handles);
        // Only the two arrays made here are still counted as live, so waiting neither frees them
        // nor leaves other allocations behind on this thread.
        Assert.Equal(before + 2, NativeAllocations.LiveOnCurrentThread);
    }

    [Fact]
    public void A_poll_reports_finished_jobs_once_keeps_running_ones_and_clear_drops_all()
    {
        using var done = new NativeArray<int>(1, Allocator.Temp);
        using var held = new NativeArray<int>(1, Allocator.Temp);
        using var disposed = new NativeArray<int>(1, Allocator.Temp);
        done[0] = 1;
        var finished = new WaitJob { Gate = done, Disposed = disposed };
        var running = new WaitJob { Gate = held, Disposed = disposed };
        var finishedHandle = finished.Schedule();
        finishedHandle.Complete();
        var runningHandle = running.Schedule();
        var awaiter = new JobAwaiter();
        var reported = new List<string>();
        awaiter.AddToLateUpdate(finished, finishedHandle, _ => reported.Add("finished"));
        awaiter.AddToLateUpdate(running, runningHandle, _ => reported.Add("running"));
        try
        {
            awaiter.Update();
            awaiter.LateUpdate();
            // The second poll proves that a reported job has been dropped from the list and is
            // neither reported nor disposed again.
            awaiter.LateUpdate();

            Assert.Equal(["finished"], reported);
            Assert.Single(awaiter.LateUpdateJobs);
            Assert.Equal(1, disposed[0]);

            // Clearing comes before the gate opens, so the job finishes with no entry left and the
            // next poll has nothing to report.
            awaiter.Clear();
            held[0] = 1;
            runningHandle.Complete();
            awaiter.LateUpdate();
            Assert.Equal(["finished"], reported);
        }
        finally
        {
            // Repeated here for the case where an assertion failed earlier: the job must have
            // ended before the arrays it reads are disposed.
            held[0] = 1;
            runningHandle.Complete();
        }
    }

    [Fact]
    public void The_logger_filters_by_level_and_adds_its_prefix()
    {
        using var h = TestHosts.Headless();
        h.Host.Enter();
        try
        {
            Logger.OnGetLogLevel = null;
            Logger.CurrentLogLevel = Logger.LogLevel.Warning;
            Logger.Log("quiet");
            Logger.LogWarning("loud");
            Assert.False(h.Host.Log.Contains("quiet"));
            Assert.Equal(1, h.Host.Log.CountOf("DevaZare: loud", LogLevel.Warning));

            // The callback's level takes over from the one set by hand and is stored in
            // CurrentLogLevel; NoLogs silences even errors.
            Logger.OnGetLogLevel = () => Logger.LogLevel.NoLogs;
            Logger.LogError("never");
            Logger.LogMessage("never");
            Assert.False(h.Host.Log.Contains("never"));
            Assert.Equal(Logger.LogLevel.NoLogs, Logger.CurrentLogLevel);
        }
        finally
        {
            // These are static and outlive the test, so they are reset even when it fails.
            Logger.OnGetLogLevel = null;
            Logger.CurrentLogLevel = Logger.LogLevel.Warning;
        }
    }
}
