namespace Sandspan.Engine.Jobs;

public static class JobExtensions
{
    /// <summary>Queues the job on the worker pool. A dependency is completed first, on this thread.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default)
        where T : struct, IJob
    {
        dependsOn.Complete();
        return JobSystem.ScheduleSingle(job);
    }

    /// <summary>Queues <paramref name="arrayLength"/> executions in batches of <paramref name="innerloopBatchCount"/>.</summary>
    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerloopBatchCount, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        dependsOn.Complete();
        return JobSystem.ScheduleParallelFor(job, arrayLength, Math.Max(1, innerloopBatchCount));
    }

    /// <summary>Runs the job right here, on the calling thread.</summary>
    public static void Run<T>(this T job)
        where T : struct, IJob => job.Execute();

    public static void Run<T>(this T job, int arrayLength)
        where T : struct, IJobParallelFor
    {
        for (var i = 0; i < arrayLength; i++)
        {
            job.Execute(i);
        }
    }
}
