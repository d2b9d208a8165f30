namespace Sandspan.Engine.Jobs;

/// <summary>Work run once per index, in batches spread over the workers.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
