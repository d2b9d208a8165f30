using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Sandspan.Sand.Simulation;

/// <summary>
/// Runs the tasks of one step on the calling thread and the sand engine's strip workers: the
/// strips (each carrying the re-scheduling sweep of the bands it is the first to reach) and the
/// sweeps of bands no strip reaches. A task starts as soon as what it waits for is done, not when
/// a whole phase is: a strip waits for the sweeps of its own columns and of the strips beside it
/// when those run as tasks of their own, and for the strips of earlier phases up to two places
/// away (those that can write what it reads). Tasks further apart never touch the same cells, so
/// the buffer ends exactly as if the sweep had finished before the first strip and every phase
/// before the next.
/// <para>
/// Each worker owns a run of neighbouring bands, the same ones in every phase and every step, and
/// runs their tasks in order, so the cells a strip touches are mostly in the caches of the core
/// that ran the strips there before. A ready task its owner has not taken for a while is taken by
/// an idle worker instead when the owner runs nothing (not yet scheduled by the system, or
/// asleep), or by a worker with nothing of its own left. A worker waiting for its next strip
/// watches for it up to a millisecond, longer than most waits between its strips, and sleeps
/// only then: a sleeping worker wakes tens of microseconds after it is told.
/// </para>
/// </summary>
internal sealed class StripScheduler
{
    /// <summary>Strips this many places apart or more never reach the same cells.</summary>
    internal const int StripReach = 2;

    /// <summary>A strip reads and writes the columns of the strips right beside it, no further.</summary>
    internal const int SweepReach = 1;

    // How long a worker watches for work before it sleeps (waking it again costs more than most
    // waits between its strips), and how long a ready task may wait for its owner before another
    // worker takes it.
    private static readonly long SpinTicks = Stopwatch.Frequency / 1_000;
    private static readonly long StealAfterTicks = Stopwatch.Frequency / 10_000;

    private const int MaxPredecessors = 8;

    private int _count;
    private PixelWorldSimulationJob[] _jobs = new PixelWorldSimulationJob[64];
    private bool[] _isSweep = new bool[64];
    private int[] _band = new int[64];
    private int[] _xMin = new int[64];
    private int[] _xMax = new int[64];
    private int[] _owner = new int[64];
    private int[] _waits = new int[64];
    private int[] _claimed = new int[64];
    private long[] _readyAt = new long[64];
    private int[] _timelineTask = new int[64];
    private int[] _successorStart = new int[65];
    private int[] _successors = new int[64 * MaxPredecessors];
    private int[] _successorFill = new int[64];
    private int[] _predecessorCount = new int[64];
    private int[] _predecessors = new int[64 * MaxPredecessors];
    private int[] _sweepOfBand = new int[64];
    private int[] _stripOfBand = new int[64];
    private int _bands;
    private int _wholeSweepInTimeline;
    private long _stepStart;

    private int _runners;
    private int[] _ownStart = new int[9];
    private int[] _owned = new int[64];
    private int[] _ownNext = new int[8];
    private int[] _sleeping = new int[8];
    private int[] _executing = new int[8];
    private WakeSignal[] _wake = [];
    private int _completed;
    private int _active;
    private ExceptionDispatchInfo? _failure;
    private SimulationActivity? _activity;
    private StepTimeline? _timeline;

    /// <summary>Tasks added for the coming run.</summary>
    public int Count => _count;

    /// <summary>Starts a step over <paramref name="bands"/> bands of columns (one per strip of the layout, empty ones included).</summary>
    public void Begin(int bands, SimulationActivity activity, StepTimeline? timeline, int wholeSweepInTimeline)
    {
        _count = 0;
        _bands = bands;
        _activity = activity;
        _timeline = timeline;
        _wholeSweepInTimeline = wholeSweepInTimeline;
        grow(ref _sweepOfBand, bands);
        grow(ref _stripOfBand, bands);
        Array.Fill(_sweepOfBand, -1, 0, bands);
        Array.Fill(_stripOfBand, -1, 0, bands);
    }

    /// <summary>The sweep of one band's columns [xMin, xMax) as a task of its own; sweeps come before every strip.</summary>
    public void AddSweep(int band, int xMin, int xMax)
    {
        var t = add(band, sweep: true);
        _xMin[t] = xMin;
        _xMax[t] = xMax;
        _sweepOfBand[band] = t;
        _predecessorCount[t] = 0;
        if (_timeline != null)
        {
            _timelineTask[t] = _timeline.Declare(StepTimeline.TaskKind.Sweep, band);
        }
    }

    /// <summary>A strip's job; strips come in phase order, the phase being the band modulo the phase count.</summary>
    public void AddStrip(in PixelWorldSimulationJob job, int band)
    {
        var t = add(band, sweep: false);
        _jobs[t] = job;
        _stripOfBand[band] = t;
        findPredecessors(t);
        if (_timeline != null)
        {
            _timelineTask[t] = _timeline.Declare(StepTimeline.TaskKind.Strip, band);
            if (!job.InlineSweep.IsEmpty)
            {
                _timeline.MarkSweptInline(_timelineTask[t]);
            }
            if (_wholeSweepInTimeline >= 0)
            {
                _timeline.AddPredecessor(_timelineTask[t], _wholeSweepInTimeline);
            }
            for (var i = 0; i < _predecessorCount[t]; i++)
            {
                _timeline.AddPredecessor(_timelineTask[t], _timelineTask[_predecessors[(t * MaxPredecessors) + i]]);
            }
        }
    }

    /// <summary>Whether a strip must wait for an earlier-phase strip: they lie within reach of each other.</summary>
    internal static bool DependsOn(int strip, int other, int phaseCount) =>
        Math.Abs(other - strip) <= StripReach && other % phaseCount < strip % phaseCount;

    /// <summary>
    /// Runs every added task with up to <paramref name="maxRunners"/> threads, the calling one
    /// among them, and returns once all are done; the first failure is rethrown then. A failed
    /// task still releases the tasks after it, so the step always ends.
    /// </summary>
    public void Run(int maxRunners)
    {
        if (_count == 0)
        {
            return;
        }
        // One worker per three bands: then a worker owns at most one strip of each phase.
        var runners = Math.Clamp(Math.Min(maxRunners, (_bands + SimulationStepPlanner.PhaseCount - 1) / SimulationStepPlanner.PhaseCount), 1, StripTeam.MaxRunners);
        lock (StripTeam.Gate)
        {
            _stepStart = Stopwatch.GetTimestamp();
            prepare(runners);
            _failure = null;
            _completed = 0;
            _active = runners;
            StripTeam.Start(this, runners);
            try
            {
                runner(0);
            }
            finally
            {
                // Every worker leaves this step before its tasks are replaced by the next one's.
                var spin = new SpinWait();
                while (Volatile.Read(ref _active) > 0)
                {
                    spin.SpinOnce();
                }
                _count = 0;
                _activity = null;
                _timeline = null;
            }
        }
        _failure?.Throw();
    }

    /// <summary>
    /// Runs every added task on the calling thread: each strip right after the sweeps it waits
    /// for, then the sweeps no strip waited for.
    /// </summary>
    public void RunOnThisThread()
    {
        try
        {
            for (var t = 0; t < _count; t++)
            {
                if (_isSweep[t])
                {
                    continue;
                }
                for (var i = 0; i < _predecessorCount[t]; i++)
                {
                    var p = _predecessors[(t * MaxPredecessors) + i];
                    if (_isSweep[p] && _claimed[p] == 0)
                    {
                        runHere(p);
                    }
                }
                runHere(t);
            }
            for (var t = 0; t < _count; t++)
            {
                if (_isSweep[t] && _claimed[t] == 0)
                {
                    runHere(t);
                }
            }
        }
        finally
        {
            _count = 0;
            _activity = null;
            _timeline = null;
        }
    }

    private void runHere(int t)
    {
        _claimed[t] = 1;
        var start = Stopwatch.GetTimestamp();
        executeTask(t);
        _timeline?.Record(_timelineTask[t], start, Stopwatch.GetTimestamp(), 0);
    }

    private void executeTask(int t)
    {
        if (_isSweep[t])
        {
            _activity!.SweepColumns(_xMin[t], _xMax[t]);
            return;
        }
        // On this thread's stack: a job writes its own fields while it runs, and the jobs of
        // other strips lie beside it in the table.
        var job = _jobs[t];
        job.Execute();
    }

    /// <summary>One worker's part of the step; the calling thread's ends only when every task is done.</summary>
    internal void runner(int r)
    {
        try
        {
            var waitedSince = 0L;
            while (true)
            {
                var t = takeOwn(r);
                if (t < 0)
                {
                    t = steal(r);
                }
                if (t >= 0)
                {
                    execute(t, r);
                    waitedSince = 0;
                    continue;
                }
                if (Volatile.Read(ref _completed) == _count)
                {
                    return;
                }
                var ownLeft = hasOwnLeft(r);
                if (r != 0 && !ownLeft && !anyReadyUnclaimed())
                {
                    // Nothing of its own is left and nothing waits to be taken: the others finish.
                    return;
                }
                var now = Stopwatch.GetTimestamp();
                if (waitedSince == 0)
                {
                    waitedSince = now;
                }
                if (now - waitedSince < SpinTicks || (!ownLeft && r != 0))
                {
                    // A task is mostly made ready within a millisecond; one that waits for a
                    // late owner is taken once it has waited long enough.
                    Thread.SpinWait(20);
                    continue;
                }
                sleep(r);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _active);
        }
    }

    private void prepare(int runners)
    {
        _runners = runners;
        grow(ref _ownStart, runners + 1);
        grow(ref _ownNext, runners);
        grow(ref _sleeping, runners);
        grow(ref _executing, runners);
        if (_wake.Length < runners)
        {
            var wake = new WakeSignal[runners];
            for (var i = 0; i < runners; i++)
            {
                wake[i] = i < _wake.Length ? _wake[i] : new WakeSignal();
            }
            _wake = wake;
        }
        // The successors of every task, in one table; the predecessors are counted down.
        grow(ref _successorStart, _count + 1);
        Array.Clear(_successorStart, 0, _count + 1);
        for (var t = 0; t < _count; t++)
        {
            _waits[t] = _predecessorCount[t];
            _claimed[t] = 0;
            // 0 stands for "not ready yet", and for the instant between the last wait counted
            // down and the time stored: nobody takes a task from its owner in that instant.
            _readyAt[t] = _predecessorCount[t] == 0 ? _stepStart : 0;
            _owner[t] = (int)((long)_band[t] * runners / _bands);
            for (var i = 0; i < _predecessorCount[t]; i++)
            {
                _successorStart[_predecessors[(t * MaxPredecessors) + i] + 1]++;
            }
        }
        for (var t = 0; t < _count; t++)
        {
            _successorStart[t + 1] += _successorStart[t];
        }
        grow(ref _successors, _successorStart[_count]);
        grow(ref _successorFill, _count);
        Array.Copy(_successorStart, _successorFill, _count);
        for (var t = 0; t < _count; t++)
        {
            for (var i = 0; i < _predecessorCount[t]; i++)
            {
                _successors[_successorFill[_predecessors[(t * MaxPredecessors) + i]]++] = t;
            }
        }
        // Every worker's tasks in the order it runs them: its sweeps, then its strips by phase.
        Array.Clear(_ownStart, 0, runners + 1);
        for (var t = 0; t < _count; t++)
        {
            _ownStart[_owner[t] + 1]++;
        }
        for (var r = 0; r < runners; r++)
        {
            _ownStart[r + 1] += _ownStart[r];
            _ownNext[r] = _ownStart[r];
            _sleeping[r] = 0;
            _executing[r] = 0;
            _wake[r].Reset();
        }
        grow(ref _owned, _count);
        for (var t = 0; t < _count; t++)
        {
            _owned[_ownNext[_owner[t]]++] = t;
        }
        for (var r = 0; r < runners; r++)
        {
            _ownNext[r] = _ownStart[r];
        }
    }

    /// <summary>
    /// What a strip waits for: the sweeps of its own band and the bands beside it, and the strips
    /// of earlier phases within reach (all added before it).
    /// </summary>
    private void findPredecessors(int t)
    {
        var n = 0;
        var band = _band[t];
        var row = t * MaxPredecessors;
        for (var b = Math.Max(0, band - SweepReach); b <= Math.Min(_bands - 1, band + SweepReach); b++)
        {
            if (_sweepOfBand[b] >= 0)
            {
                _predecessors[row + n++] = _sweepOfBand[b];
            }
        }
        for (var b = Math.Max(0, band - StripReach); b <= Math.Min(_bands - 1, band + StripReach); b++)
        {
            if (_stripOfBand[b] >= 0 && _stripOfBand[b] < t && DependsOn(band, b, SimulationStepPlanner.PhaseCount))
            {
                _predecessors[row + n++] = _stripOfBand[b];
            }
        }
        _predecessorCount[t] = n;
    }

    private int add(int band, bool sweep)
    {
        if (_count == _jobs.Length)
        {
            var n = _count * 2;
            Array.Resize(ref _jobs, n);
            Array.Resize(ref _isSweep, n);
            Array.Resize(ref _band, n);
            Array.Resize(ref _xMin, n);
            Array.Resize(ref _xMax, n);
            Array.Resize(ref _owner, n);
            Array.Resize(ref _waits, n);
            Array.Resize(ref _claimed, n);
            Array.Resize(ref _readyAt, n);
            Array.Resize(ref _timelineTask, n);
            Array.Resize(ref _predecessorCount, n);
            Array.Resize(ref _predecessors, n * MaxPredecessors);
        }
        var t = _count++;
        _isSweep[t] = sweep;
        _band[t] = band;
        _claimed[t] = 0;
        return t;
    }

    private static void grow(ref int[] array, int length)
    {
        if (array.Length < length)
        {
            Array.Resize(ref array, Math.Max(length, array.Length * 2));
        }
    }

    private int takeOwn(int r)
    {
        var end = _ownStart[r + 1];
        for (var i = _ownNext[r]; i < end; i++)
        {
            var t = _owned[i];
            if (Volatile.Read(ref _claimed[t]) != 0)
            {
                if (i == _ownNext[r])
                {
                    _ownNext[r] = i + 1;
                }
                continue;
            }
            if (Volatile.Read(ref _waits[t]) == 0 && Interlocked.CompareExchange(ref _claimed[t], 1, 0) == 0)
            {
                return t;
            }
        }
        return -1;
    }

    private bool hasOwnLeft(int r)
    {
        var end = _ownStart[r + 1];
        for (var i = _ownNext[r]; i < end; i++)
        {
            if (Volatile.Read(ref _claimed[_owned[i]]) == 0)
            {
                return true;
            }
        }
        return false;
    }

    private bool anyReadyUnclaimed()
    {
        for (var t = 0; t < _count; t++)
        {
            if (Volatile.Read(ref _waits[t]) == 0 && Volatile.Read(ref _claimed[t]) == 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A ready task that its owner has left waiting too long: one whose owner is not running a
    /// task (asleep, or not yet scheduled by the system), or any, once this runner has nothing of
    /// its own left. A runner that took a strip from a busy owner would leave its own next strip
    /// waiting in turn, for a strip's time, and the delay would pass from worker to worker.
    /// </summary>
    private int steal(int r)
    {
        var now = 0L;
        var ownLeft = -1;
        for (var t = 0; t < _count; t++)
        {
            if (Volatile.Read(ref _waits[t]) != 0 || Volatile.Read(ref _claimed[t]) != 0)
            {
                continue;
            }
            var readyAt = Volatile.Read(ref _readyAt[t]);
            if (now == 0)
            {
                now = Stopwatch.GetTimestamp();
            }
            if (readyAt == 0 || now - readyAt < StealAfterTicks)
            {
                continue;
            }
            if (!_isSweep[t] && Volatile.Read(ref _executing[_owner[t]]) != 0)
            {
                if (ownLeft < 0)
                {
                    ownLeft = hasOwnLeft(r) ? 1 : 0;
                }
                if (ownLeft == 1)
                {
                    continue;
                }
            }
            if (Interlocked.CompareExchange(ref _claimed[t], 1, 0) == 0)
            {
                // The owner may sleep waiting for it; it must see that it is gone.
                wakeRunner(_owner[t]);
                return t;
            }
        }
        return -1;
    }

    private void execute(int t, int r)
    {
        Volatile.Write(ref _executing[r], 1);
        var start = Stopwatch.GetTimestamp();
        try
        {
            executeTask(t);
        }
        catch (Exception e)
        {
            var failure = ExceptionDispatchInfo.Capture(e);
            Interlocked.CompareExchange(ref _failure, failure, null);
        }
        finally
        {
            _timeline?.Record(_timelineTask[t], start, Stopwatch.GetTimestamp(), r);
            Volatile.Write(ref _executing[r], 0);
            complete(t);
        }
    }

    private void complete(int t)
    {
        for (var i = _successorStart[t]; i < _successorStart[t + 1]; i++)
        {
            var s = _successors[i];
            if (Interlocked.Decrement(ref _waits[s]) == 0)
            {
                Volatile.Write(ref _readyAt[s], Stopwatch.GetTimestamp());
                wakeRunner(_owner[s]);
            }
        }
        if (Interlocked.Increment(ref _completed) == _count)
        {
            for (var r = 0; r < _runners; r++)
            {
                _wake[r].Set();
            }
        }
    }

    private void wakeRunner(int r)
    {
        if (Volatile.Read(ref _sleeping[r]) != 0)
        {
            _wake[r].Set();
        }
    }

    private void sleep(int r)
    {
        _wake[r].Reset();
        Interlocked.Exchange(ref _sleeping[r], 1);
        // Looked at again after saying so: whoever makes a task ready from here on wakes it.
        if (Volatile.Read(ref _completed) != _count && !hasWork(r))
        {
            // Woken by a task made ready or taken, or the end of the step; a late owner's task is
            // looked at again after a millisecond at most.
            _wake[r].Wait(1);
        }
        Volatile.Write(ref _sleeping[r], 0);
    }

    private bool hasWork(int r)
    {
        var end = _ownStart[r + 1];
        for (var i = _ownNext[r]; i < end; i++)
        {
            var t = _owned[i];
            if (Volatile.Read(ref _claimed[t]) == 0 && Volatile.Read(ref _waits[t]) == 0)
            {
                return true;
            }
        }
        return !hasOwnLeft(r) && r != 0;
    }

}

/// <summary>
/// The sand engine's strip workers: threads of its own, so that a worker is the same thread, and
/// mostly the same core, from one step to the next. They sleep between steps. One step at a time
/// uses them; a second world stepping at the same time waits for the first.
/// </summary>
internal static class StripTeam
{
    /// <summary>The most workers a step uses, the calling thread among them.</summary>
    public const int MaxRunners = 64;

    public static readonly object Gate = new();

    private static readonly List<Member> Members = new();

    public static void Start(StripScheduler scheduler, int runners)
    {
        for (var r = 1; r < runners; r++)
        {
            while (Members.Count < r)
            {
                Members.Add(new Member(Members.Count + 1));
            }
            Members[r - 1].Go(scheduler);
        }
    }

    private sealed class Member
    {
        private readonly WakeSignal _go = new();
        private readonly int _index;
        private StripScheduler? _scheduler;

        public Member(int index)
        {
            _index = index;
            var thread = new Thread(loop) { IsBackground = true, Name = $"Sand strip worker {index}" };
            using (ExecutionContext.SuppressFlow())
            {
                thread.Start();
            }
        }

        public void Go(StripScheduler scheduler)
        {
            Volatile.Write(ref _scheduler, scheduler);
            _go.Set();
        }

        private void loop()
        {
            while (true)
            {
                _go.Wait(Timeout.Infinite);
                _go.Reset();
                var scheduler = Interlocked.Exchange(ref _scheduler, null);
                scheduler?.runner(_index);
            }
        }
    }
}

/// <summary>
/// Wakes one waiting thread. Waiting allocates nothing (an event that creates its lock on its
/// first wait would allocate in whichever step first waits).
/// </summary>
internal sealed class WakeSignal
{
    private readonly object _gate = new();
    private bool _set;

    public void Set()
    {
        lock (_gate)
        {
            _set = true;
            Monitor.Pulse(_gate);
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _set = false;
        }
    }

    /// <summary>Returns once set (it stays set until reset) or after <paramref name="milliseconds"/>.</summary>
    public void Wait(int milliseconds)
    {
        lock (_gate)
        {
            if (milliseconds == Timeout.Infinite)
            {
                while (!_set)
                {
                    Monitor.Wait(_gate);
                }
            }
            else if (!_set)
            {
                Monitor.Wait(_gate, milliseconds);
            }
        }
    }
}
