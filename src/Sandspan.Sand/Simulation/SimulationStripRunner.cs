using Sandspan.Engine.Jobs;

namespace Sandspan.Sand.Simulation;

/// <summary>
/// Runs the strip jobs of one step without waiting for a whole phase: a strip becomes ready as
/// soon as the strips of earlier phases that share cells with it (the two on either side) are
/// done. Strips further apart never touch the same cells, so the buffer ends exactly as if every
/// phase had completed before the next began. Runners take ready strips from one queue and
/// block, without spinning, while none is ready; once every strip is taken they leave, so the
/// step ends with its last strip rather than with the last runner woken.
/// </summary>
public sealed class SimulationStripRunner
{
    /// <summary>Strips this many places apart or more never reach the same cells.</summary>
    private const int NeighbourReach = 2;

    private PixelWorldSimulationJob[] _jobs = new PixelWorldSimulationJob[32];
    private int[] _strips = new int[32];
    private int[] _tasks = new int[32];
    private readonly List<JobHandle> _handles = new(32);

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds a strip's job; strips must come in phase order, the phase being the strip index modulo the phase count.</summary>
    public void Add(in PixelWorldSimulationJob job, int stripIndex, int timelineTask = -1)
    {
        if (Count == _jobs.Length)
        {
            Array.Resize(ref _jobs, Count * 2);
            Array.Resize(ref _strips, Count * 2);
            Array.Resize(ref _tasks, Count * 2);
        }
        _jobs[Count] = job;
        _strips[Count] = stripIndex;
        _tasks[Count] = timelineTask;
        Count++;
    }

    /// <summary>
    /// Runs every added job on the worker pool and the calling thread and waits for all of them;
    /// the first failure is rethrown. The list is cleared afterwards.
    /// </summary>
    public unsafe void Run(int phaseCount, StepTimeline? timeline = null)
    {
        if (Count == 0)
        {
            return;
        }
        var count = Count;
        // One block: the jobs, then per job its strip, its count of unfinished earlier neighbours
        // and its place in the ready queue, then the queue's head and tail and the number of
        // runners asleep.
        var jobs = new NativeArray<PixelWorldSimulationJob>(count, Allocator.Temp, clearMemory: false);
        var state = new NativeArray<int>((4 * count) + 3, Allocator.Temp);
        try
        {
            var jobPtr = jobs.GetUnsafePtr();
            var statePtr = state.GetUnsafePtr();
            var strips = statePtr;
            var waits = statePtr + count;
            var queue = statePtr + (2 * count);
            var counters = statePtr + (3 * count);
            var tasks = statePtr + (3 * count) + 3;
            for (var i = 0; i < count; i++)
            {
                jobPtr[i] = _jobs[i];
                strips[i] = _strips[i];
                tasks[i] = _tasks[i];
            }
            var tail = 0;
            for (var k = 0; k < count; k++)
            {
                for (var d = 0; d < k; d++)
                {
                    if (DependsOn(strips[k], strips[d], phaseCount))
                    {
                        waits[k]++;
                    }
                }
                if (waits[k] == 0)
                {
                    queue[tail++] = k;
                }
            }
            counters[1] = tail;
            var runner = new Runner
            {
                Jobs = jobPtr,
                Strips = strips,
                Waits = waits,
                Queue = queue,
                Counters = counters,
                Count = count,
                PhaseCount = phaseCount,
                Gate = Gate,
                Tasks = tasks,
                Timeline = timeline,
            };
            // As many threads as the pool has workers take strips: the calling thread is one of
            // them, so it never waits in a loop; its runner returns once every strip is done.
            // About one phase of strips can run at once; more runners would only wait.
            var runners = Math.Min(Math.Min(count, Math.Max(1, JobSystem.WorkerCount)), ((count + phaseCount - 1) / phaseCount) + 1);
            _handles.Clear();
            for (var i = 1; i < runners; i++)
            {
                runner.Id = i;
                _handles.Add(runner.Schedule());
            }
            runner.Id = 0;
            try
            {
                runner.Execute();
            }
            finally
            {
                Support.JobUtils.WaitForJobs(_handles, true);
            }
        }
        finally
        {
            jobs.Dispose();
            state.Dispose();
            Count = 0;
        }
    }

    // The lock of the ready queue; the runner struct cannot hold a managed reference of its own
    // class instance without boxing, so one shared gate serves every runner (steps never overlap).
    private static readonly object Gate = new();

    /// <summary>A strip waits for an earlier-phase strip within reach.</summary>
    internal static bool DependsOn(int strip, int other, int phaseCount) =>
        Math.Abs(other - strip) <= NeighbourReach && other % phaseCount < strip % phaseCount;

    private unsafe struct Runner : IJob
    {
        // About a tenth of a millisecond of watching before a runner sleeps.
        private const int SpinRounds = 100;
        private const int SpinIterations = 20;

        public PixelWorldSimulationJob* Jobs;
        public int* Strips;
        public int* Waits;
        public int* Queue;

        // [0] queue head, [1] queue tail, [2] runners asleep.
        public int* Counters;
        public int Count;
        public int PhaseCount;
        public object Gate;
        public int* Tasks;
        public StepTimeline? Timeline;
        public int Id;

        public void Execute()
        {
            while (true)
            {
                // A strip is mostly made ready within microseconds: watch the queue for a short
                // while (busy, never yielding) before going to sleep on the lock.
                for (var spin = 0; spin < SpinRounds && nothingReady(); spin++)
                {
                    Thread.SpinWait(SpinIterations);
                }
                int k;
                lock (Gate)
                {
                    while (Counters[0] == Counters[1])
                    {
                        if (Counters[0] == Count)
                        {
                            // Every strip is done or taken: no more work can come to this runner.
                            return;
                        }
                        Counters[2]++;
                        Monitor.Wait(Gate);
                        Counters[2]--;
                    }
                    k = Queue[Counters[0]++];
                    if (Counters[0] == Count && Counters[2] > 0)
                    {
                        // The last strip is taken: the runners asleep may leave now, not when it ends.
                        Monitor.PulseAll(Gate);
                    }
                }
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    Jobs[k].Execute();
                }
                finally
                {
                    if (Tasks[k] >= 0)
                    {
                        Timeline!.Record(Tasks[k], start, System.Diagnostics.Stopwatch.GetTimestamp(), Id);
                    }
                    finish(k);
                }
            }
        }

        private readonly bool nothingReady() =>
            Volatile.Read(ref Counters[0]) == Volatile.Read(ref Counters[1]) && Volatile.Read(ref Counters[0]) != Count;

        // A failed strip still releases the strips after it, so every runner ends.
        private readonly void finish(int k)
        {
            lock (Gate)
            {
                var ready = 0;
                for (var j = k + 1; j < Count; j++)
                {
                    if (DependsOn(Strips[j], Strips[k], PhaseCount) && --Waits[j] == 0)
                    {
                        Queue[Counters[1]++] = j;
                        ready++;
                    }
                }
                // One sleeping runner per strip made ready; the others sleep on. Nobody sleeps once
                // the last strip is taken: the runners left then.
                for (var i = 0; i < Math.Min(ready, Counters[2]); i++)
                {
                    Monitor.Pulse(Gate);
                }
            }
        }
    }
}
