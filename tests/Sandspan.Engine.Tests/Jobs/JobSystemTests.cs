/*
 * Schedules small job structs, completes their handles and reads back the native memory they
 * wrote. A handle's Complete is what makes a job's results ready to read and its arrays ready to
 * dispose, so the tests keep the order allocate, schedule, complete, check, dispose. Allocation
 * tests compare the live count with a value taken at their own start, so arrays already held on
 * the thread do not matter. The last test runs the fill job under a headless host, where polling
 * alone is enough to see it done.
 */
using Sandspan.Engine.Jobs;

namespace Sandspan.Engine.Tests.Jobs;

public class JobSystemTests
{
    private unsafe struct FillJob : IJob
    {
        public NativeArray<int> Data;
        public int Value;

        public void Execute()
        {
            var p = Data.GetUnsafePtr();
            for (var i = 0; i < Data.Length; i++)
            {
                // Adding the index makes both ends of the array telling: job 2 over 257 elements
                // leaves 2000 at index 0 and 2256 at index 256.
                p[i] = Value + i;
            }
        }
    }

    private struct SquareJob : IJobParallelFor
    {
        public NativeArray<long> Data;

        /// <summary>
        /// The cast must come before the multiplication, since an int product overflows from index
        /// 46341 on; the largest index used here, 100002, gives 10000400004.
        /// </summary>
        public void Execute(int index) => Data[index] = (long)index * index;
    }

    private struct FailingJob : IJob
    {
        public void Execute() => throw new InvalidOperationException("job failed");
    }

    [Fact]
    public void Many_jobs_complete_on_the_worker_pool_with_their_results()
    {
        const int Jobs = 500;
        var live = NativeAllocations.LiveOnCurrentThread;
        var arrays = new NativeArray<int>[Jobs];
        var handles = new NativeArray<JobHandle>(Jobs, Allocator.Temp);
        for (var j = 0; j < Jobs; j++)
        {
            arrays[j] = new NativeArray<int>(257, Allocator.TempJob);
            handles[j] = new FillJob { Data = arrays[j], Value = j * 1000 }.Schedule();
        }
        // One combined handle stands for all 500 fills, so a single Complete has to cover every
        // array read and disposed below.
        var all = JobHandle.CombineDependencies(handles);
        all.Complete();
        Assert.True(all.IsCompleted);
        for (var j = 0; j < Jobs; j++)
        {
            Assert.Equal(j * 1000, arrays[j][0]);
            Assert.Equal((j * 1000) + 256, arrays[j][256]);
            arrays[j].Dispose();
        }
        // The handle array is a native allocation too, so the live count returns to its starting
        // value only after this.
        handles.Dispose();
        Assert.Equal(live, NativeAllocations.LiveOnCurrentThread);
    }

    /// <summary>
    /// The larger lengths do not divide evenly by their batch: 1000 in sevens leaves 6 over, and
    /// 100003 in sixty-fours leaves 35.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1000, 7)]
    [InlineData(100_003, 64)]
    public void A_parallel_for_visits_every_index_once(int length, int batch)
    {
        var data = new NativeArray<long>(length, Allocator.TempJob);
        new SquareJob { Data = data }.Schedule(length, batch).Complete();
        for (var i = 0; i < length; i++)
        {
            Assert.Equal((long)i * i, data[i]);
        }
        data.Dispose();
    }

    [Fact]
    public void An_exception_inside_a_job_surfaces_at_Complete()
    {
        var handle = new FailingJob().Schedule();
        var e = Assert.Throws<InvalidOperationException>(() => handle.Complete());
        Assert.Equal("job failed", e.Message);
        // The handle is spent: completing it again is a no-op.
        handle.Complete();
    }

    [Fact]
    public void The_default_handle_is_complete_and_a_dependency_is_finished_before_the_next_job()
    {
        Assert.True(default(JobHandle).IsCompleted);
        var data = new NativeArray<int>(4, Allocator.TempJob);
        var first = new FillJob { Data = data, Value = 10 }.Schedule();
        // Both jobs write the same array, so passing the first handle is what orders them; data[0]
        // must end as 20, not 10.
        var second = new FillJob { Data = data, Value = 20 }.Schedule(first);
        second.Complete();
        Assert.True(first.IsCompleted);
        Assert.Equal(20, data[0]);
        data.Dispose();
    }

    [Fact]
    public void Native_arrays_count_live_allocations_and_refuse_a_double_dispose_through_a_copy()
    {
        var before = NativeAllocations.LiveOnCurrentThread;
        var a = new NativeArray<int>(16, Allocator.Persistent);
        // This copies the struct, not the memory: the count rises by one only, and once a is
        // disposed the copy refers to a freed block.
        var copy = a;
        Assert.Equal(before + 1, NativeAllocations.LiveOnCurrentThread);
        Assert.All(a.ToArray(), v => Assert.Equal(0, v));
        a.Dispose();
        Assert.False(a.IsCreated);
        Assert.Equal(before, NativeAllocations.LiveOnCurrentThread);
        Assert.Throws<ObjectDisposedException>(() => copy.Dispose());
    }

    [Fact]
    public void A_headless_host_sees_polled_work_done_at_the_first_poll()
    {
        using var h = Sandspan.TestSupport.TestHosts.Headless();
        var data = new NativeArray<int>(1 << 16, Allocator.TempJob);
        var handle = new FillJob { Data = data, Value = 3 }.Schedule();
        Assert.True(handle.IsCompleted);
        Assert.Equal(3 + (1 << 16) - 1, data[(1 << 16) - 1]);
        handle.Complete();
        data.Dispose();
    }
}
