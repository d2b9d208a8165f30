using System.Diagnostics;

namespace Sandspan.Sand.Simulation;

/// <summary>
/// What one step ran, task by task: each strip (and whether it re-scheduled bands as it ran) and
/// each re-scheduling sweep of its own, when it started and ended, on which runner, and which
/// tasks it had to wait for. The bench reads it to tell the
/// work of a step from its critical path, the most any number of workers can gain under the
/// step's layout. Recording costs two clock reads per task; nothing is recorded unless a
/// timeline is given to the planner.
/// </summary>
public sealed class StepTimeline
{
    private const int MaxPredecessors = 8;

    private Entry[] _entries = new Entry[64];
    private int[] _predecessors = new int[64 * MaxPredecessors];
    private long _stepStart;
    private long _stepEnd;

    public enum TaskKind : byte
    {
        /// <summary>Re-scheduling the loaded pixels of a band of columns that no strip of the step reaches, or of the whole buffer.</summary>
        Sweep,

        /// <summary>One strip's simulation job.</summary>
        Strip,
    }

    /// <summary>Tasks the last recorded step ran.</summary>
    public int Count { get; private set; }

    public TaskKind Kind(int task) => _entries[task].Kind;

    /// <summary>The strip index of a strip, or the band of a sweep (-1 for a sweep of the whole buffer).</summary>
    public int Band(int task) => _entries[task].Band;

    /// <summary>Whether a strip re-scheduled bands of columns as it ran (the first strip to reach them).</summary>
    public bool SweptInline(int task) => _entries[task].SweptInline;

    /// <summary>Which runner ran the task: 0 is the thread that called the step.</summary>
    public int Runner(int task) => _entries[task].Runner;

    public double Milliseconds(int task) => ticksToMs(_entries[task].End - _entries[task].Start);

    /// <summary>Start of the task after the start of the step, in milliseconds.</summary>
    public double StartMs(int task) => ticksToMs(_entries[task].Start - _stepStart);

    /// <summary>The whole step, from the planner's start to its end.</summary>
    public double StepMilliseconds => ticksToMs(_stepEnd - _stepStart);

    /// <summary>The sum of every task's time.</summary>
    public double WorkMilliseconds()
    {
        var sum = 0.0;
        for (var i = 0; i < Count; i++)
        {
            sum += Milliseconds(i);
        }
        return sum;
    }

    /// <summary>The longest chain of tasks that wait for each other, each at its recorded time.</summary>
    public double CriticalPathMilliseconds()
    {
        // Tasks are declared after everything they wait for, so one pass in order suffices.
        var finish = new double[Count];
        var longest = 0.0;
        for (var i = 0; i < Count; i++)
        {
            var start = 0.0;
            for (var p = 0; p < _entries[i].PredecessorCount; p++)
            {
                start = Math.Max(start, finish[_predecessors[(i * MaxPredecessors) + p]]);
            }
            finish[i] = start + Milliseconds(i);
            longest = Math.Max(longest, finish[i]);
        }
        return longest;
    }

    internal void BeginStep()
    {
        Count = 0;
        _stepStart = Stopwatch.GetTimestamp();
    }

    internal void EndStep() => _stepEnd = Stopwatch.GetTimestamp();


    /// <summary>Declares a task; its predecessors must have been declared before it.</summary>
    internal int Declare(TaskKind kind, int band)
    {
        if (Count == _entries.Length)
        {
            Array.Resize(ref _entries, Count * 2);
            Array.Resize(ref _predecessors, Count * 2 * MaxPredecessors);
        }
        _entries[Count] = new Entry { Kind = kind, Band = band };
        return Count++;
    }

    internal void MarkSweptInline(int task) => _entries[task].SweptInline = true;

    internal void AddPredecessor(int task, int predecessor)
    {
        ref var e = ref _entries[task];
        if (e.PredecessorCount < MaxPredecessors)
        {
            _predecessors[(task * MaxPredecessors) + e.PredecessorCount++] = predecessor;
        }
    }

    /// <summary>Written by the runner of the task only, read once the step is over.</summary>
    internal void Record(int task, long start, long end, int runner)
    {
        ref var e = ref _entries[task];
        e.Start = start;
        e.End = end;
        e.Runner = runner;
    }

    private static double ticksToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private struct Entry
    {
        public TaskKind Kind;
        public int Band;
        public long Start;
        public long End;
        public int Runner;
        public int PredecessorCount;
        public bool SweptInline;
    }
}
