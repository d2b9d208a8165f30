using Sandspan.Engine.Timing;

namespace Sandspan.Services.CrossPromotion;

/// <summary>
/// One GET in flight. A routine yields it and resumes on the main thread in the first frame after
/// the response (or the failure) arrived; nothing ever blocks the frame on it.
/// </summary>
public sealed class CrossPromotionWebRequest : CustomYieldInstruction
{
    private readonly Task<byte[]> _task;

    internal CrossPromotionWebRequest(string url, Task<byte[]> task)
    {
        Url = url;
        _task = task;
    }

    public string Url { get; }

    public override bool KeepWaiting => !_task.IsCompleted;

    public bool IsDone => _task.IsCompleted;

    public bool Succeeded => _task.IsCompletedSuccessfully;

    /// <summary>The body; only after success.</summary>
    public byte[] Bytes => Succeeded ? _task.Result : throw new InvalidOperationException("The request has not succeeded.");

    /// <summary>What went wrong (transport, HTTP status, size, timeout), or null.</summary>
    public string? Error => !_task.IsCompleted ? null
        : _task.IsCanceled ? "The request was cancelled."
        : _task.Exception?.GetBaseException().Message;
}
