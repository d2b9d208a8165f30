using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.Tests.World;

// The job pools are shared by the whole process: a test running alongside can hold every pooled
// work item and handle slot, so that this one must make fresh ones. Measured alone, as the game runs.
[CollectionDefinition("Allocation", DisableParallelization = true)]
public sealed class AllocationCollection
{
}

[Collection("Allocation")]
public class PixelWorldAllocationTests
{
    [Fact]
    public void A_world_frame_that_steps_renders_and_outlines_allocates_no_managed_memory()
    {
        using var t = PixelWorldDrawingTests.TestWorld.Load(frameRate: 60);
        for (var x = 2; x < 12; x++)
        {
            t.World.DrawPixelAt(x, 3, PixelMaterialId.Rock);
            t.World.DrawPixelAt(x, 5, PixelMaterialId.Sand);
        }
        t.World.DrawPixelAt(6, 9, PixelMaterialId.Rock);
        t.Host.Step(90);
        // The world is advanced by hand from here; every frame draws, so each one steps,
        // copies the canvas and rebuilds the collider.
        t.Sand.enabled = false;
        void Frame()
        {
            t.World.DrawPixelAt(6, 9, PixelMaterialId.Rock);
            t.Host.Step();
            t.World.LateUpdateAfterCode();
        }
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
        Assert.True(t.Collider.pathCount >= 2, "the pile and the lone rock each make a path");

        long allocated = 0;
        var steps = t.World.SimulationStepCount;
        for (var i = 0; i < 20; i++)
        {
            t.World.DrawPixelAt(6, 9, PixelMaterialId.Rock);
            t.Host.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.World.LateUpdateAfterCode();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(t.World.SimulationStepCount > steps, "the frames ran simulation steps");
        Assert.Equal(0, allocated);
    }
}
