/*
 * The overloads all funnel into the one taking a plain Task and a DispatchQueue, which counts the
 * task as pending until its callback is queued. The returned task ends only once a drain has run
 * the continuation.
 */
namespace Sandspan.Services.Device;

/// <summary>
/// Continuations of service tasks on the main thread: when the task ends (on whatever thread),
/// the continuation is queued on the dispatcher and runs during the next frame's drain.
/// </summary>
public static class MainThreadTasks
{
    /// <summary>
    /// The queue is picked here, in the caller's context, not on the thread that ends the task.
    /// </summary>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation) =>
        task.ContinueWithOnMainThread(continuation, MainThreadDispatcher.ExecutionQueue);

    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation, DispatchQueue queue)
    {
        // SetResult runs inside Drain, under the queue's lock; inline awaiters would run there
        // too.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Counted before attaching, because a task already finished may run the callback at once.
        queue.TaskStarted();
        task.ContinueWith(
            t =>
            {
                queue.Enqueue(() =>
                {
                    try
                    {
                        // Faulted and cancelled tasks arrive here too, so the continuation must
                        // check t.
                        continuation(t);
                        done.SetResult();
                    }
                    catch (Exception e)
                    {
                        done.SetException(e);
                        throw;
                    }
                });
                // Lowered only after Enqueue, so a zero count means the callback is already
                // queued.
                queue.TaskQueued();
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        task.ContinueWithOnMainThread(continuation, MainThreadDispatcher.ExecutionQueue);

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation, DispatchQueue queue) =>
        ((Task)task).ContinueWithOnMainThread(t => continuation((Task<T>)t), queue);
}
