using Sandspan.Engine.Jobs;

namespace Sandspan.Engine.Tests.Jobs;

public class NativeAllocationRegistryTests
{
    [Fact]
    public void Many_blocks_freed_out_of_order_are_all_tracked_and_none_twice()
    {
        var live = NativeAllocations.LiveOnCurrentThread;
        // Enough blocks to make the registry grow several times, freed in a scattered order so
        // that removals leave holes in the middle of probe runs.
        var arrays = new NativeArray<int>[3000];
        for (var i = 0; i < arrays.Length; i++)
        {
            arrays[i] = new NativeArray<int>(1 + (i % 7), Allocator.Temp);
        }
        Assert.Equal(live + arrays.Length, NativeAllocations.LiveOnCurrentThread);
        for (var i = 0; i < arrays.Length; i++)
        {
            var j = (int)((i * 7919L) % arrays.Length);
            var copy = arrays[j];
            arrays[j].Dispose();
            Assert.Throws<ObjectDisposedException>(() => copy.Dispose());
        }
        Assert.Equal(live, NativeAllocations.LiveOnCurrentThread);
    }

    [Fact]
    public void A_temporary_array_per_frame_allocates_no_managed_memory()
    {
        // The registry only allocates when it grows; grow it well beyond what other tests hold.
        var warm = new NativeArray<byte>[2000];
        for (var i = 0; i < warm.Length; i++)
        {
            warm[i] = new NativeArray<byte>(1, Allocator.Temp);
        }
        foreach (var a in warm)
        {
            a.Dispose();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            new NativeArray<JobHandle>(8, Allocator.Temp).Dispose();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
