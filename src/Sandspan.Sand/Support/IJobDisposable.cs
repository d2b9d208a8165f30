namespace Sandspan.Sand.Support;

/// <summary>A job that may own native memory, freed once the job has completed.</summary>
public interface IJobDisposable
{
    void Dispose();
}
