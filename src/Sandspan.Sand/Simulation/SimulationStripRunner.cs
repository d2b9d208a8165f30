using Sandspan.Engine.Jobs;

namespace Sandspan.Sand.Simulation;

/// <summary>
/// Runs the strip jobs of one step in phase order without waiting for a whole phase: a strip
/// starts as soon as the strips of earlier phases that share cells with it (the two on either
/// side) are done. Strips further apart never touch the same cells, so the buffer ends exactly
/// as if every phase had completed before the next began; only the idle time at the end of
/// each phase is gone.
/// </summary>
public sealed class SimulationStripRunner
{
    /// <summary>Strips this many places apart or more never reach the same cells.</summary>
    private const int NeighbourReach = 2;

    private PixelWorldSimulationJob[] _jobs = new PixelWorldSimulationJob[32];
    private int[] _strips = new int[32];
    private readonly List<JobHandle> _handles = new(32);

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds a strip's job; strips must come in phase order, the phase being the strip index modulo the phase count.</summary>
    public void Add(in PixelWorldSimulationJob job, int stripIndex)
    {
        if (Count == _jobs.Length)
        {
            Array.Resize(ref _jobs, Count * 2);
            Array.Resize(ref _strips, Count * 2);
        }
        _jobs[Count] = job;
        _strips[Count] = stripIndex;
        Count++;
    }

    /// <summary>
    /// Runs every added job on the worker pool (the calling thread helps) and waits for all of
    /// them; the first failure is rethrown. The list is cleared afterwards.
    /// </summary>
    public unsafe void Run(int phaseCount)
    {
        if (Count == 0)
        {
            return;
        }
        var count = Count;
        // One block: the jobs, their strip indices, a done flag per job and the claim counter.
        var jobs = new NativeArray<PixelWorldSimulationJob>(count, Allocator.Temp, clearMemory: false);
        var state = new NativeArray<int>((2 * count) + 1, Allocator.Temp);
        try
        {
            var jobPtr = jobs.GetUnsafePtr();
            var statePtr = state.GetUnsafePtr();
            for (var i = 0; i < count; i++)
            {
                jobPtr[i] = _jobs[i];
                statePtr[i] = _strips[i];
            }
            var runner = new Runner
            {
                Jobs = jobPtr,
                Strips = statePtr,
                Done = statePtr + count,
                Next = statePtr + (2 * count),
                Count = count,
                PhaseCount = phaseCount,
            };
            // About one phase of strips runs at once; more runners would only spin.
            var runners = Math.Min(Math.Min(count, JobSystem.WorkerCount + 1), ((count + phaseCount - 1) / phaseCount) + 1);
            _handles.Clear();
            for (var i = 0; i < runners; i++)
            {
                _handles.Add(runner.Schedule());
            }
            Support.JobUtils.WaitForJobs(_handles, true);
        }
        finally
        {
            jobs.Dispose();
            state.Dispose();
            Count = 0;
        }
    }

    /// <summary>
    /// Claims jobs in list order. A claimed job waits only for jobs earlier in the list, which are
    /// claimed by runners already running, so the wait always ends.
    /// </summary>
    private unsafe struct Runner : IJob
    {
        public PixelWorldSimulationJob* Jobs;
        public int* Strips;
        public int* Done;
        public int* Next;
        public int Count;
        public int PhaseCount;

        public void Execute()
        {
            while (true)
            {
                var k = Interlocked.Increment(ref *Next) - 1;
                if (k >= Count)
                {
                    return;
                }
                var strip = Strips[k];
                var phase = strip % PhaseCount;
                for (var d = 0; d < k; d++)
                {
                    var other = Strips[d];
                    if (Math.Abs(other - strip) <= NeighbourReach && other % PhaseCount < phase)
                    {
                        // No sleeping: the strip waited for is running and ends within a millisecond or two.
                        var spin = default(SpinWait);
                        while (Volatile.Read(ref Done[d]) == 0)
                        {
                            spin.SpinOnce(sleep1Threshold: -1);
                        }
                    }
                }
                try
                {
                    Jobs[k].Execute();
                }
                finally
                {
                    Volatile.Write(ref Done[k], 1);
                }
            }
        }
    }
}
