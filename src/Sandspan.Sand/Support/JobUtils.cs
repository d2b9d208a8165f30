using Sandspan.Engine.Core;
using System.Runtime.ExceptionServices;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Logging;

namespace Sandspan.Sand.Support;

/// <summary>Shared rules for splitting and awaiting the sand engine's work.</summary>
public static class JobUtils
{
    /// <summary>Never less than 8, so that a batch is split into at least eight parts even on small devices.</summary>
    public static int GetNumberOfThreadProcessors() => GetNumberOfThreadProcessors(Environment.ProcessorCount);

    public static int GetNumberOfThreadProcessors(int processorCount) => Math.Max(processorCount - 1, 8);

    /// <summary>A seed from the engine's random source, so that a seeded run repeats.</summary>
    public static uint GetRandomSeed() => SeedFromUnit(RandomSource.Current.value);

    /// <summary>Maps [0, 1] onto the 32-bit range; 1 gives the largest value.</summary>
    public static uint SeedFromUnit(float unit)
    {
        var scaled = (double)unit * 4294967296.0;
        return scaled >= uint.MaxValue ? uint.MaxValue : scaled <= 0 ? 0u : (uint)scaled;
    }

    /// <summary>
    /// Completes every handle of the list (blocking), also when one of the jobs failed, so that no
    /// job still runs when this returns; the first failure is rethrown afterwards.
    /// </summary>
    public static void WaitForJobs(List<JobHandle> handles, bool clear)
    {
        ArgumentNullException.ThrowIfNull(handles);
        var tmp = new NativeArray<JobHandle>(handles.Count, Allocator.Temp);
        ExceptionDispatchInfo? failure = null;
        try
        {
            for (var i = 0; i < handles.Count; i++)
            {
                tmp[i] = handles[i];
            }
            for (var i = 0; i < tmp.Length; i++)
            {
                try
                {
                    tmp[i].Complete();
                }
                catch (Exception e)
                {
                    failure ??= ExceptionDispatchInfo.Capture(e);
                }
            }
        }
        finally
        {
            tmp.Dispose();
            if (clear)
            {
                handles.Clear();
            }
        }
        failure?.Throw();
    }

    /// <summary>A handle that completes when all listed handles have completed.</summary>
    public static JobHandle CombineJobHandles(List<JobHandle> handles)
    {
        ArgumentNullException.ThrowIfNull(handles);
        var tmp = new NativeArray<JobHandle>(handles.Count, Allocator.Temp);
        try
        {
            for (var i = 0; i < handles.Count; i++)
            {
                tmp[i] = handles[i];
            }
            return JobHandle.CombineDependencies(tmp);
        }
        finally
        {
            tmp.Dispose();
        }
    }

    public static void DebugLog(string text) => Log.Debug(text);
    public static void DebugLog(string text, int v0) => Log.Debug($"{text}: {v0}");
    public static void DebugLog(string text, float v0) => Log.Debug($"{text}: {v0}");
    public static void DebugLog(string text, int v0, int v1) => Log.Debug($"{text}: {v0}, {v1}");
    public static void DebugLog(string text, float v0, float v1) => Log.Debug($"{text}: {v0}, {v1}");
    public static void DebugLog(string text, int v0, int v1, int v2) => Log.Debug($"{text}: {v0}, {v1}, {v2}");
    public static void DebugLog(string text, float v0, float v1, float v2) => Log.Debug($"{text}: {v0}, {v1}, {v2}");
    public static void DebugLog(string text, int v0, int v1, int v2, int v3) => Log.Debug($"{text}: {v0}, {v1}, {v2}, {v3}");
}
