using Sandspan.Sand.Pixels;
using Sandspan.Sand.Simulation;

namespace Sandspan.Sand.Tests.Simulation;

/// <summary>
/// Runs a step through the world's step planner with a fixed strip width: one strip after
/// another on this thread, phase by phase on the worker pool, or all at once through the strip
/// scheduler. Offsets and seeds come from one generator, so every way sees the same jobs.
/// </summary>
internal static class StripRunner
{
    public static void Step(SimBuffer sim, int stripWidth, ref XorShiftRandom rnd, bool parallel) =>
        Step(sim, stripWidth, ref rnd, parallel ? StripExecution.PhaseByPhase : StripExecution.OneThread);

    public static void Step(SimBuffer sim, int stripWidth, ref XorShiftRandom rnd, StripExecution execution)
    {
        var seeds = new GeneratorSeeds(rnd);
        var offset = seeds.NextOffset(stripWidth);
        sim.Planner.StepStrips(sim.Job(0, sim.Width, 0), offset, stripWidth, ref seeds, execution);
        rnd = seeds.Generator;
        sim.CountStep();
    }
}

/// <summary>Strip offsets and seeds drawn from one generator, as the bench and the tests draw them.</summary>
internal struct GeneratorSeeds(XorShiftRandom generator) : IStripSeeds
{
    public XorShiftRandom Generator = generator;

    public int NextOffset(int below) => (int)Generator.DrawBelow((uint)below);

    public uint NextSeed() => Generator.Advance();
}
