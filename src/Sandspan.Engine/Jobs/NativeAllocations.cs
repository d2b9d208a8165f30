using System.Collections.Concurrent;

namespace Sandspan.Engine.Jobs;

/// <summary>
/// Counts live native allocations, for the whole process and per allocating thread, so that
/// tests running in parallel can each check their own thread for leaks.
/// </summary>
public static class NativeAllocations
{
    private static readonly LiveBlockTable LiveBlocks = new();
    private static readonly ConcurrentDictionary<nint, string> Origins = new();
    private static int _live;
    private static long _liveBytes;

    [ThreadStatic]
    private static int _liveOnThread;

    public static int Live => Volatile.Read(ref _live);
    public static long LiveBytes => Interlocked.Read(ref _liveBytes);

    /// <summary>Allocations made by this thread that are not yet freed (a free on another thread does not lower it).</summary>
    public static int LiveOnCurrentThread => _liveOnThread;

    /// <summary>Records where each allocation was made, to find leaks (slow; set SANDSPAN_TRACE_NATIVE=1).</summary>
    public static bool TraceOrigins { get; set; } = Environment.GetEnvironmentVariable("SANDSPAN_TRACE_NATIVE") == "1";

    /// <summary>Where the live allocations were made, most frequent first (empty unless traced).</summary>
    public static IEnumerable<string> DescribeLive() =>
        Origins.Values.GroupBy(o => o).OrderByDescending(g => g.Count()).Select(g => $"{g.Count()} x {g.Key}");

    internal static void Register(nint ptr, long bytes)
    {
        LiveBlocks.Set(ptr, Environment.CurrentManagedThreadId);
        if (TraceOrigins)
        {
            Origins[ptr] = new System.Diagnostics.StackTrace(2, false).ToString();
        }
        Interlocked.Increment(ref _live);
        Interlocked.Add(ref _liveBytes, bytes);
        _liveOnThread++;
    }

    /// <summary>False when the block was already freed: a double dispose through a copied array.</summary>
    internal static bool Unregister(nint ptr, long bytes)
    {
        if (!LiveBlocks.TryRemove(ptr, out var thread))
        {
            return false;
        }
        Origins.TryRemove(ptr, out _);
        Interlocked.Decrement(ref _live);
        Interlocked.Add(ref _liveBytes, -bytes);
        if (thread == Environment.CurrentManagedThreadId)
        {
            _liveOnThread--;
        }
        return true;
    }

    internal static bool IsLive(nint ptr) => LiveBlocks.ContainsKey(ptr);
}
