namespace Sandspan.Engine.Jobs;

/// <summary>A unit of work run once on a worker thread. Jobs are structs that touch only native arrays.</summary>
public interface IJob
{
    void Execute();
}
