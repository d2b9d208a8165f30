/*
 * Scheduling rents a Group, which counts unfinished work, and a pooled WorkItem, which carries the
 * job, then queues the item for the workers. The returned handle holds the group's slot and
 * generation, so a handle whose group was given back no longer matches and reads as complete.
 * Running an item lowers the group's Pending as its very last act; Complete waits for zero, frees
 * the slot and rethrows the first captured exception. Combinations have no work of their own and
 * take their state from the handles they list. The queue, the slots and the pool's size each have
 * their own lock.
 */
using System.Runtime.ExceptionServices;

namespace Sandspan.Engine.Jobs;

/// <summary>
/// A fixed pool of worker threads. Scheduling and completing allocate nothing in steady state:
/// work items and handle slots are pooled. A thread that waits in <see cref="JobHandle.Complete"/>
/// runs queued work itself instead of idling.
/// </summary>
public static class JobSystem
{
    /// <summary>
    /// Guards Queue and is also the monitor that idle workers sleep on.
    /// </summary>
    private static readonly object QueueLock = new();
    private static readonly Queue<WorkItem> Queue = new();
    /// <summary>
    /// Guards Slots, FreeSlots and the generation changes that rent and return a group.
    /// </summary>
    private static readonly object SlotLock = new();
    /// <summary>
    /// Indexed by JobHandle.Slot. Entries are reused but not removed, so an index stays valid.
    /// </summary>
    private static readonly List<Group> Slots = new();
    private static readonly Stack<int> FreeSlots = new();
    private static Thread[] _workers = Array.Empty<Thread>();
    private static volatile bool _stopping;
    /// <summary>
    /// Zero means that no pool is running; EnsureStarted relies on this.
    /// </summary>
    private static int _workerCount;
    private static readonly object ConfigLock = new();

    /// <summary>Worker threads in the pool (the scheduling thread helps on top of these).</summary>
    public static int WorkerCount
    {
        get
        {
            EnsureStarted();
            return _workerCount;
        }
    }

    /// <summary>The pool size used when nothing is configured: all cores but the main thread's.</summary>
    public static int DefaultWorkerCount => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Restarts the pool with <paramref name="count"/> workers. Waits for queued work first.</summary>
    public static void SetWorkerCount(int count)
    {
        // Zero is the mark of a stopped pool, so it can't be accepted as a size.
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        lock (ConfigLock)
        {
            StopWorkers();
            StartWorkers(count);
        }
    }

    private static void EnsureStarted()
    {
        if (_workerCount > 0)
        {
            return;
        }
        lock (ConfigLock)
        {
            // Checked again under the lock, because another thread may have started the pool while
            // this one waited for it.
            if (_workerCount == 0)
            {
                StartWorkers(DefaultWorkerCount);
            }
        }
    }

    /// <summary>
    /// Runs with ConfigLock held and no workers alive.
    /// </summary>
    private static void StartWorkers(int count)
    {
        // Must be reset before the threads start, or they would find an empty queue and exit at
        // once.
        _stopping = false;
        var workers = new Thread[count];
        // Keeps the starting thread's execution context, such as its async-local values, from
        // flowing into threads that outlive the call.
        using (ExecutionContext.SuppressFlow())
        {
            for (var i = 0; i < count; i++)
            {
                workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = $"Job worker {i}" };
                workers[i].Start();
            }
        }
        _workers = workers;
        // Set last, since a positive count tells EnsureStarted that the pool is running.
        _workerCount = count;
    }

    private static void StopWorkers()
    {
        if (_workers.Length == 0)
        {
            return;
        }
        // Drain what is queued so no handle is left waiting on a dead pool.
        while (TryRunOne())
        {
        }
        // The flag is set under the lock so that a worker can't test it, miss the pulse and then
        // sleep forever, which would hang the Join below.
        lock (QueueLock)
        {
            _stopping = true;
            Monitor.PulseAll(QueueLock);
        }
        foreach (var w in _workers)
        {
            w.Join();
        }
        _workers = Array.Empty<Thread>();
        _workerCount = 0;
    }

    private static void WorkerLoop()
    {
        while (true)
        {
            WorkItem? item;
            lock (QueueLock)
            {
                // A loop, not a single test: another thread may have taken the item between the
                // pulse and this worker's waking.
                while (Queue.Count == 0 && !_stopping)
                {
                    Monitor.Wait(QueueLock);
                }
                // Reached with an empty queue only when stopping, so items still queued at that
                // point are run before the worker exits.
                if (Queue.Count == 0)
                {
                    return;
                }
                item = Queue.Dequeue();
            }
            // Runs outside the lock, so other threads can queue and take work meanwhile.
            item.Run();
        }
    }

    /// <summary>
    /// Runs the oldest queued item on the calling thread, or returns false without waiting if there
    /// is none.
    /// </summary>
    private static bool TryRunOne()
    {
        WorkItem? item;
        lock (QueueLock)
        {
            if (Queue.Count == 0)
            {
                return false;
            }
            item = Queue.Dequeue();
        }
        item.Run();
        return true;
    }

    /// <summary>
    /// Adds the same item several times; each entry becomes one call of Run, possibly at the same
    /// time on different threads.
    /// </summary>
    private static void Enqueue(WorkItem item, int times)
    {
        lock (QueueLock)
        {
            for (var i = 0; i < times; i++)
            {
                Queue.Enqueue(item);
            }
            if (times == 1)
            {
                Monitor.Pulse(QueueLock);
            }
            else
            {
                Monitor.PulseAll(QueueLock);
            }
        }
    }

    internal static JobHandle ScheduleSingle<T>(T job)
        where T : struct, IJob
    {
        EnsureStarted();
        var (slot, group) = RentGroup(pending: 1);
        var box = SingleBox<T>.Rent();
        box.Job = job;
        box.Group = group;
        // Job and Group must be filled in before this, as a worker may run the item immediately.
        Enqueue(box, 1);
        return new JobHandle(slot, group.Generation);
    }

    internal static JobHandle ScheduleParallelFor<T>(T job, int length, int batchSize)
        where T : struct, IJobParallelFor
    {
        EnsureStarted();
        // With nothing to run no group is rented; the default handle already reads as complete.
        if (length <= 0)
        {
            return default;
        }
        // Rounds up so a short last batch counts: length 10 with batch size 4 gives (10 + 3) / 4 =
        // 3 batches.
        var batches = (length + batchSize - 1) / batchSize;
        // One runner per worker plus one for a thread that helps while waiting, but no more than
        // there are batches: 3 batches on 7 workers queue 3 runners, 100 batches queue 8.
        var runners = Math.Min(batches, _workerCount + 1);
        var (slot, group) = RentGroup(pending: runners);
        var box = ParallelForBox<T>.Rent();
        box.Job = job;
        box.Group = group;
        box.Length = length;
        box.BatchSize = batchSize;
        box.NextBatch = 0;
        box.Runners = runners;
        Enqueue(box, runners);
        return new JobHandle(slot, group.Generation);
    }

    internal static JobHandle Combine(ReadOnlySpan<JobHandle> handles)
    {
        // Pending stays 0 because a combination is judged by its list, not by a count.
        var (slot, group) = RentGroup(pending: 0);
        group.Combined.Clear();
        foreach (var h in handles)
        {
            if (!h.IsCompleted)
            {
                group.Combined.Add(h);
            }
        }
        group.IsCombination = true;
        return new JobHandle(slot, group.Generation);
    }

    internal static bool IsCompleted(JobHandle handle)
    {
        var group = Resolve(handle);
        if (group is null)
        {
            return true;
        }
        if (group.IsCombination)
        {
            foreach (var h in group.Combined)
            {
                if (!h.IsCompleted)
                {
                    return false;
                }
            }
            return true;
        }
        if (Volatile.Read(ref group.Pending) == 0)
        {
            return true;
        }
        // This wait doesn't free the slot or rethrow a job's exception; that is left to Complete.
        if (Core.GameHost.Current?.DeterministicJobPolling == true)
        {
            // A repeatable run must not depend on how fast workers are: a poll waits for the work.
            WaitForPending(group);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Helps with whatever is queued, not just this group's items, so unrelated jobs can run on the
    /// waiting thread. With the queue empty it spins briefly for the first 63 tries, then yields
    /// its time slice.
    /// </summary>
    private static void WaitForPending(Group group)
    {
        var spins = 0;
        while (Volatile.Read(ref group.Pending) != 0)
        {
            if (TryRunOne())
            {
                spins = 0;
                continue;
            }
            if (++spins < 64)
            {
                Thread.SpinWait(20);
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    internal static void Complete(JobHandle handle)
    {
        var group = Resolve(handle);
        if (group is null)
        {
            return;
        }
        if (group.IsCombination)
        {
            ExceptionDispatchInfo? first = null;
            foreach (var h in group.Combined)
            {
                // Each part is waited for even after one has failed, so no listed work is still
                // running when the first exception is rethrown.
                try
                {
                    h.Complete();
                }
                catch (Exception e)
                {
                    first ??= ExceptionDispatchInfo.Capture(e);
                }
            }
            ReturnGroup(handle);
            first?.Throw();
            return;
        }
        WaitForPending(group);
        // Read before the group is returned, because the next renter of the slot resets Error.
        var error = group.Error;
        ReturnGroup(handle);
        error?.Throw();
    }

    /// <summary>
    /// Finds the group a handle refers to, or null if the handle is the default one or its group
    /// was already returned. Callers treat null as complete.
    /// </summary>
    private static Group? Resolve(JobHandle handle)
    {
        if (handle.Generation == 0)
        {
            return null;
        }
        lock (SlotLock)
        {
            var g = Slots[handle.Slot];
            return g.Generation == handle.Generation ? g : null;
        }
    }

    private static (int Slot, Group Group) RentGroup(int pending)
    {
        lock (SlotLock)
        {
            int slot;
            if (FreeSlots.Count > 0)
            {
                slot = FreeSlots.Pop();
            }
            else
            {
                slot = Slots.Count;
                Slots.Add(new Group());
            }
            var g = Slots[slot];
            // Numbers rise with each rental of the slot. Slot 0 is first handed out as generation
            // 1 and next as 2, so an old handle (0, 1) can't match the later work.
            g.Generation = g.NextGeneration++;
            g.Pending = pending;
            g.Error = null;
            g.IsCombination = false;
            return (slot, g);
        }
    }

    private static void ReturnGroup(JobHandle handle)
    {
        lock (SlotLock)
        {
            var g = Slots[handle.Slot];
            // When two threads complete the same handle, the second stops here; otherwise the slot
            // would be pushed twice and rented to two owners.
            if (g.Generation != handle.Generation)
            {
                return;
            }
            // A new generation makes every outstanding copy of the handle read as complete.
            g.Generation = 0;
            g.Combined.Clear();
            FreeSlots.Push(handle.Slot);
        }
    }

    private sealed class Group
    {
        public int Generation;
        /// <summary>
        /// Starts at 1 because generation 0 stands for the default handle and for a free slot.
        /// </summary>
        public int NextGeneration = 1;
        /// <summary>
        /// Queued runs not yet finished: 1 for a single job, the number of runners for a parallel
        /// one.
        /// </summary>
        public int Pending;
        public ExceptionDispatchInfo? Error;
        public bool IsCombination;
        public readonly List<JobHandle> Combined = new();

        public void Fail(Exception e)
        {
            // Runners of one parallel job can fail at the same time; the first to get here is the
            // one kept.
            lock (this)
            {
                Error ??= ExceptionDispatchInfo.Capture(e);
            }
        }
    }

    private abstract class WorkItem
    {
        public abstract void Run();
    }

    private sealed class SingleBox<T> : WorkItem
        where T : struct, IJob
    {
        /// <summary>
        /// A static field of a generic class exists once per T, so each job type has its own pool.
        /// </summary>
        private static readonly Stack<SingleBox<T>> Pool = new();
        public T Job;
        public Group? Group;

        public static SingleBox<T> Rent()
        {
            lock (Pool)
            {
                return Pool.Count > 0 ? Pool.Pop() : new SingleBox<T>();
            }
        }

        public override void Run()
        {
            // Kept in a local because the field is cleared, and the box possibly rented again,
            // before the count is lowered.
            var group = Group!;
            try
            {
                Job.Execute();
            }
            catch (Exception e)
            {
                group.Fail(e);
            }
            // Cleared so that a pooled box doesn't keep alive what the job referred to.
            Job = default;
            Group = null;
            lock (Pool)
            {
                Pool.Push(this);
            }
            // Comes last: at zero a waiter may read Error and return the group, so the failure
            // must be recorded by then.
            Interlocked.Decrement(ref group.Pending);
        }
    }

    private sealed class ParallelForBox<T> : WorkItem
        where T : struct, IJobParallelFor
    {
        private static readonly Stack<ParallelForBox<T>> Pool = new();
        public T Job;
        public Group? Group;
        public int Length;
        public int BatchSize;
        /// <summary>
        /// The first index not yet claimed, not a batch number.
        /// </summary>
        public int NextBatch;
        /// <summary>
        /// Runs that still need this box's Job and Group, including those not yet taken from the
        /// queue.
        /// </summary>
        public int Runners;

        public static ParallelForBox<T> Rent()
        {
            lock (Pool)
            {
                return Pool.Count > 0 ? Pool.Pop() : new ParallelForBox<T>();
            }
        }

        public override void Run()
        {
            var group = Group!;
            // Each runner works on its own copy, as each worker does with a struct job.
            var job = Job;
            try
            {
                while (true)
                {
                    // Claims a batch atomically, so no two runners get the same indices. For
                    // length 10 and batch size 4 the claims start at 0, 4 and 8, covering 0-3, 4-7
                    // and 8-9; the next start, 12, ends the loop.
                    var start = Interlocked.Add(ref NextBatch, BatchSize) - BatchSize;
                    if (start >= Length)
                    {
                        break;
                    }
                    var end = Math.Min(start + BatchSize, Length);
                    for (var i = start; i < end; i++)
                    {
                        job.Execute(i);
                    }
                }
            }
            catch (Exception e)
            {
                group.Fail(e);
                // Leaves no batches to claim. Other runners finish the batch they are in and stop
                // at their next claim.
                Interlocked.Exchange(ref NextBatch, Length);
            }
            // Only the last runner may clear and pool the box, since the earlier ones would take
            // the job away from those still to start.
            if (Interlocked.Decrement(ref Runners) == 0)
            {
                Job = default;
                Group = null;
                lock (Pool)
                {
                    Pool.Push(this);
                }
            }
            // A runner that found no batch left is counted too, so the group completes only when
            // all its runners are through.
            Interlocked.Decrement(ref group.Pending);
        }
    }
}
