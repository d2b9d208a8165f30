using Sandspan.Engine.Core;

namespace Sandspan.Game.Replays;

/// <summary>
/// A replay the player asked to watch (the records panel's "Watch"); the program that runs the
/// window takes it after the frame and plays it in the window until the player leaves.
/// </summary>
public static class WatchRequest
{
    public static void Ask(GameHost host, string path) => Slot(host).Path = path;

    /// <summary>The replay asked for since the last take, or null.</summary>
    public static string? Take(GameHost host)
    {
        var slot = Slot(host);
        var path = slot.Path;
        slot.Path = null;
        return path;
    }

    private static Holder Slot(GameHost host) => HostLocal<Holder>.GetOrAdd(host, static _ => new Holder());

    private sealed class Holder
    {
        public string? Path;
    }
}
