namespace Sandspan.Engine.Jobs;

/// <summary>
/// Refers to scheduled work. A plain value (so that handles fit in native arrays); the default
/// handle is already complete.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal readonly int Slot;
    internal readonly int Generation;

    internal JobHandle(int slot, int generation)
    {
        Slot = slot;
        Generation = generation;
    }

    public bool IsCompleted => JobSystem.IsCompleted(this);

    /// <summary>Waits for the work (running queued work on this thread meanwhile) and rethrows its exception.</summary>
    public void Complete() => JobSystem.Complete(this);

    public static void CompleteAll(ReadOnlySpan<JobHandle> handles)
    {
        foreach (var h in handles)
        {
            h.Complete();
        }
    }

    public static void CompleteAll(List<JobHandle> handles)
    {
        foreach (var h in handles)
        {
            h.Complete();
        }
    }

    /// <summary>A handle that is complete when all the given ones are.</summary>
    public static JobHandle CombineDependencies(ReadOnlySpan<JobHandle> handles) => JobSystem.Combine(handles);

    public static JobHandle CombineDependencies(NativeArray<JobHandle> handles) => JobSystem.Combine(handles.AsSpan());

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => JobSystem.Combine([a, b]);

    public bool Equals(JobHandle other) => Slot == other.Slot && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is JobHandle o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Slot, Generation);
    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);
    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}
