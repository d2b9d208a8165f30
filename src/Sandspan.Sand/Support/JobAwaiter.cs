using Sandspan.Engine.Jobs;

namespace Sandspan.Sand.Support;

/// <summary>
/// Watches long-running jobs without blocking: each poll reports, once, every job that has
/// completed since the last poll.
/// </summary>
public sealed class JobAwaiter
{
    public List<JobEntry> UpdateJobs { get; } = new();
    public List<JobEntry> LateUpdateJobs { get; } = new();

    public void AddToUpdate(IJobDisposable job, JobHandle jobHandle, Action<JobHandle> onComplete) =>
        UpdateJobs.Add(new JobEntry(job, jobHandle, onComplete));

    public void AddToLateUpdate(IJobDisposable job, JobHandle jobHandle, Action<JobHandle> onComplete) =>
        LateUpdateJobs.Add(new JobEntry(job, jobHandle, onComplete));

    /// <summary>Polls the update list.</summary>
    public void Update() => waitForJobs(UpdateJobs);

    /// <summary>Polls the late-update list.</summary>
    public void LateUpdate() => waitForJobs(LateUpdateJobs);

    /// <summary>Forgets every entry: their jobs are neither completed nor disposed, their callbacks never run.</summary>
    public void Clear()
    {
        UpdateJobs.Clear();
        LateUpdateJobs.Clear();
    }

    // Backwards, so an entry that a callback appends is not polled in the same call.
    private static void waitForJobs(List<JobEntry> jobs)
    {
        for (var i = jobs.Count - 1; i >= 0; i--)
        {
            if (i >= jobs.Count)
            {
                // A callback cleared the list.
                continue;
            }
            var entry = jobs[i];
            if (!entry.JobHandle.IsCompleted)
            {
                continue;
            }
            jobs.RemoveAt(i);
            entry.JobHandle.Complete();
            entry.Job.Dispose();
            entry.OnComplete(entry.JobHandle);
        }
    }

    /// <summary>One watched job.</summary>
    public sealed class JobEntry
    {
        public JobEntry(IJobDisposable job, JobHandle jobHandle, Action<JobHandle> onComplete)
        {
            Job = job;
            JobHandle = jobHandle;
            OnComplete = onComplete;
        }

        public IJobDisposable Job { get; }
        public JobHandle JobHandle { get; }
        public Action<JobHandle> OnComplete { get; }
    }
}
