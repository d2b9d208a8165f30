/*
 * Keeps the name and thread id of each event in a concurrent queue, so callbacks on worker threads
 * can record while the test thread reads them back in order.
 */
using System.Collections.Concurrent;

namespace Sandspan.Services.Tests.Ads;

/// <summary>Collects events from any thread with the thread they arrived on.</summary>
internal sealed class EventRecorder
{
    private readonly ConcurrentQueue<(string Name, int Thread)> _events = new();

    /// <summary>
    /// Call it inside the callback itself, since the thread id is read here.
    /// </summary>
    public void Add(string name) => _events.Enqueue((name, Environment.CurrentManagedThreadId));

    public string[] Names => _events.Select(e => e.Name).ToArray();

    public int[] Threads => _events.Select(e => e.Thread).ToArray();

    public bool Has(string name) => _events.Any(e => e.Name == name);

    public int Count(string name) => _events.Count(e => e.Name == name);
}
