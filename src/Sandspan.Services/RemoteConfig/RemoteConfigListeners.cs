namespace Sandspan.Services.RemoteConfig;

// The two events of one running game, so that games in one process (tests) never hear each other.
internal sealed class RemoteConfigListeners
{
    public Action<RemoteConfigHandle?>? Loaded;
    public Action<RemoteConfigHandle>? Updated;
}
