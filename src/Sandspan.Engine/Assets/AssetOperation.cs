/*
 * Carries the outcome of one load from the asset system to its caller. The queued load calls
 * Succeed or Fail, which store the outcome before Complete marks the operation finished and runs
 * the handlers.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Assets;

/// <summary>An asset load by address; completes on the main thread in a later frame.</summary>
public sealed class AssetOperation<T> : AsyncOperation
    where T : class
{
    private Action<AssetOperation<T>>? _completed;

    internal AssetOperation(string address) => Address = address;

    public string Address { get; }
    public AsyncOperationStatus Status { get; private set; }
    public T? Result { get; private set; }
    public string? Error { get; private set; }
    public bool IsDone => isDone;

    public event Action<AssetOperation<T>> Completed
    {
        add
        {
            // A handler added after completion runs at once, inside the subscription, so late
            // subscribers still get the result.
            if (isDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    internal void Succeed(T result)
    {
        Result = result;
        Status = AsyncOperationStatus.Succeeded;
        Complete();
    }

    internal void Fail(string error)
    {
        Error = error;
        Status = AsyncOperationStatus.Failed;
        Complete();
    }

    private void Complete()
    {
        Finish();
        // The field is cleared before the call, so the operation no longer holds its handlers.
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
