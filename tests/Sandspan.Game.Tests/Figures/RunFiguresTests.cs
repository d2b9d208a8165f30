using Sandspan.Game.Autoplay;
using Sandspan.Game.Tests.Blocks;

namespace Sandspan.Game.Tests.Figures;

public sealed class RunFiguresTests
{
    /// <summary>
    /// The figures read the step median every frame; a copy and sort of every step timed so far
    /// made each frame of a long game dearer than the one before.
    /// </summary>
    [Fact]
    public void Reading_the_world_step_median_costs_no_memory_however_many_steps_were_timed()
    {
        using var game = new PlayScene();
        var probe = WorldStepProbe.Of(game.Headless.Host);
        game.Headless.Step(600);
        Assert.True(probe.StepCount > 300, $"only {probe.StepCount} steps timed");

        probe.MedianMs();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var median = probe.MedianMs();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.InRange(median, 0.001, 1000);
    }
}
