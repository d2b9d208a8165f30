/*
 * Queues delayed calls and coroutines in two lists that are worked off in passes. Invoke and
 * StartCoroutine add entries; the cancel and stop methods only mark them, and RunDueInvokes and
 * ResumeCoroutines remove the marked ones when their pass ends. This lets a running callback
 * schedule, cancel or stop work without breaking the loop that called it. Due times are in the
 * host's scaled game time, so at time scale 0 a call that is not yet due stays waiting.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Timing;

/// <summary>
/// Delayed calls by name, repeating timers and coroutines of one host, all driven by its frame clock.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Shared by all schedulers. A failed lookup is stored as null, so repeating a wrong name does
    /// not search by reflection again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly GameHost _host;
    private readonly List<InvokeEntry> _invokes = new();
    private readonly List<Coroutine> _coroutines = new();
    /// <summary>
    /// Kept between passes to spare a new list each time; only RunDueInvokes fills and empties it.
    /// </summary>
    private readonly List<InvokeEntry> _due = new();
    private long _sequence;

    internal Scheduler(GameHost host) => _host = host;

    /// <summary>
    /// Coroutines stopped since the last ResumeCoroutines still count, as only that method shrinks
    /// the list.
    /// </summary>
    public int RunningCoroutines => _coroutines.Count;

    internal void Invoke(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        // Type.EmptyTypes picks the overload without parameters, public or not.
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static k =>
            k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            _host.Log.Write(LogLevel.Error, $"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        var action = (Action)method.CreateDelegate(typeof(Action), owner);
        // A negative delay counts as 0. A repeat rate of 0 or less makes the call run once.
        _invokes.Add(new InvokeEntry(owner, methodName, action, _host.Time.TimeAsDouble + Math.Max(0f, delay), repeatRate, _sequence++));
    }

    /// <summary>
    /// A null name cancels every call of the owner.
    /// </summary>
    internal void CancelInvoke(Behaviour owner, string? methodName)
    {
        foreach (var e in _invokes)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var e in _invokes)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName))
            {
                return true;
            }
        }
        return false;
    }

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        // Like the engine game code knows: the routine runs at once up to its first wait.
        if (c.Step(_host.Time, owner, _host))
        {
            // Step returns false for a routine that ended in its first run, so that one never
            // enters the list.
            _coroutines.Add(c);
        }
        return c;
    }

    internal void StopCoroutine(Coroutine? c) => c?.Stop();

    /// <summary>
    /// Matches the enumerator instance passed to StartCoroutine; calling the iterator method again
    /// makes a new one that matches nothing.
    /// </summary>
    internal void StopCoroutine(Behaviour owner, IEnumerator routine)
    {
        foreach (var c in _coroutines)
        {
            if (ReferenceEquals(c.Owner, owner) && ReferenceEquals(c.Root, routine))
            {
                c.Stop();
            }
        }
    }

    internal void StopAllCoroutines(Behaviour owner)
    {
        foreach (var c in _coroutines)
        {
            if (ReferenceEquals(c.Owner, owner))
            {
                c.Stop();
            }
        }
    }

    /// <summary>Runs the due delayed calls, in order of due time, then of scheduling.</summary>
    internal void RunDueInvokes()
    {
        var now = _host.Time.TimeAsDouble;
        // Calls scheduled by a call in this pass wait for the next frame, even with delay 0.
        var count = _invokes.Count;
        var due = _due;
        due.Clear();
        for (var i = 0; i < count; i++)
        {
            var e = _invokes[i];
            if (!e.Cancelled && e.Due <= now)
            {
                due.Add(e);
            }
        }
        if (due.Count > 1)
        {
            // List.Sort is not stable, so the sequence number keeps calls with equal due times in
            // scheduling order.
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        }
        foreach (var e in due)
        {
            // An earlier call in this pass may have cancelled this entry or destroyed its owner.
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.RepeatRate > 0)
            {
                // Moved on before the action runs, so a throwing timer stays scheduled. With rate
                // 0.5 and due 1.0, a pass at 1.2 gives 1.5; a pass at 1.7 then finds 2.0 ahead.
                e.Due += e.RepeatRate;
                if (e.Due <= now)
                {
                    // A long frame runs a repeating timer once, not in a burst.
                    e.Due = now + e.RepeatRate;
                }
            }
            else
            {
                // Marked before the action runs, so inside it IsInvoking no longer sees this call
                // and the method can schedule itself again.
                e.Cancelled = true;
            }
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                _host.ReportException(e.Owner, e.MethodName, ex);
            }
        }
        due.Clear();
        _invokes.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
    }

    internal void ResumeCoroutines(bool endOfFrame)
    {
        // Fixed up front: a coroutine started by a resumed one has already run to its first wait
        // and is not resumed again in this pass.
        var count = _coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _coroutines[i];
            if (c.IsDone)
            {
                continue;
            }
            if (!c.Owner.gameObject.activeInHierarchy || c.Owner.IsDestroyed)
            {
                // Deactivating the game object ends the coroutine for good; reactivating it does
                // not resume it. Delayed calls have no such check.
                c.Stop();
                continue;
            }
            if (c.Ready(_host.Time, endOfFrame))
            {
                c.Step(_host.Time, c.Owner, _host);
            }
        }
        _coroutines.RemoveAll(static c => c.IsDone);
    }

    internal void ForgetOwner(Behaviour owner)
    {
        CancelInvoke(owner, null);
        StopAllCoroutines(owner);
    }

    private sealed class InvokeEntry
    {
        public InvokeEntry(Behaviour owner, string methodName, Action action, double due, float repeatRate, long sequence)
        {
            Owner = owner;
            MethodName = methodName;
            Action = action;
            Due = due;
            RepeatRate = repeatRate;
            Sequence = sequence;
        }

        public Behaviour Owner { get; }
        public string MethodName { get; }
        public Action Action { get; }
        public double Due { get; set; }
        public float RepeatRate { get; }
        public long Sequence { get; }
        public bool Cancelled { get; set; }
    }
}
