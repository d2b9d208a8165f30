using Sandspan.Engine.Core;
using Sandspan.Sand.Support;

namespace Sandspan.Sand.LevelLoading;

/// <summary>
/// The shared state behind <see cref="LevelInfo"/>'s static members, kept per running game so
/// that every host (every test) has its own description cache, queue and awaiter.
/// </summary>
internal sealed class LevelInfoRegistry
{
    private readonly List<Action> _pendingLookups = new();

    private LevelInfoRegistry(GameHost host)
    {
        // Location lookups answer in the next frame, like asset loads, so that the requests of
        // one frame queue behind the first one.
        host.AddFrameHook(FramePhase.AfterInput, CompleteLookups);
    }

    public List<LevelInfo> LevelInfos { get; } = new();
    public int IsLoadingLevelInfosFor { get; set; } = -1;
    public List<QueuedLevelPartLoadOperation> QueuedLevelPartLoadOperations { get; } = new();
    public JobAwaiter JobAwaiter { get; } = new();

    public static LevelInfoRegistry Of(GameHost host) => HostLocal<LevelInfoRegistry>.GetOrAdd(host, static h => new LevelInfoRegistry(h));

    public static LevelInfoRegistry Current => Of(GameHost.Require());

    public void LookUpLater(Action lookup) => _pendingLookups.Add(lookup);

    private void CompleteLookups()
    {
        if (_pendingLookups.Count == 0)
        {
            return;
        }
        var work = _pendingLookups.ToArray();
        _pendingLookups.Clear();
        foreach (var lookup in work)
        {
            lookup();
        }
    }
}
