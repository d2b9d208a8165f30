/*
 * Drives an iterator, and the iterators it yields, as one routine through a stack whose top is the
 * one running. Ready tests the current wait, and Step advances to the next one without testing it,
 * so the caller must ask Ready first. Step records the yielded object in _wait, with the time or
 * frame that Ready compares against.
 */
using System.Collections;
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Timing;

/// <summary>A running routine. Yield one from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    /// <summary>
    /// Holds game time or real time, depending on which wait type is in _wait.
    /// </summary>
    private double _waitUntil;
    private int _resumeFrame;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    internal IEnumerator Root { get; }

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _wait = null;
    }

    /// <summary>True when the current wait is over (checked once per frame in the routine phase).</summary>
    internal bool Ready(TimeState time, bool endOfFrame)
    {
        switch (_wait)
        {
            case null:
                return !endOfFrame && time.FrameCount >= _resumeFrame;
            case WaitForEndOfFrame:
                return endOfFrame;
            case WaitForSeconds:
                return !endOfFrame && time.TimeAsDouble >= _waitUntil;
            case WaitForSecondsRealtime:
                return !endOfFrame && time.RealtimeSinceStartup >= _waitUntil;
            case Coroutine other:
                return !endOfFrame && other.IsDone;
            case CustomYieldInstruction custom:
                return !endOfFrame && !custom.KeepWaiting;
            // An unrecognised yielded object waits only for the next check outside the end of
            // frame.
            default:
                return !endOfFrame;
        }
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has finished.</summary>
    internal bool Step(TimeState time, Behaviour owner, GameHost host)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                host.ReportException(owner, "coroutine", e);
                Stop();
                return false;
            }
            // The routine may have called Stop on itself inside MoveNext; the stack is then empty
            // and Pop would throw.
            if (IsDone)
            {
                return false;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                // The nested iterator starts within this same Step, and its parent resumes in the
                // Step that finishes it, so nesting costs no extra frame.
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    _waitUntil = time.TimeAsDouble + w.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    _waitUntil = time.RealtimeSinceStartup + r.Seconds;
                    break;
                default:
                    break;
            }
            _wait = yielded;
            // Used for a null yield: one made in frame 10 is ready from frame 11.
            _resumeFrame = time.FrameCount + 1;
            return true;
        }
        IsDone = true;
        return false;
    }
}
