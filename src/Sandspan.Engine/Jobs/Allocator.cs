namespace Sandspan.Engine.Jobs;

/// <summary>How long a native allocation is meant to live. All kinds are freed explicitly.</summary>
public enum Allocator
{
    Temp = 0,
    TempJob = 1,
    Persistent = 2,
}
