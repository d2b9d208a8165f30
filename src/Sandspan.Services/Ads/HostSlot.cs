using Sandspan.Engine.Core;

namespace Sandspan.Services.Ads;

// A "static" instance per running game, so that games in one process (tests) never share it.
internal sealed class HostSlot<T>
    where T : EngineObject
{
    public T? Value;

    public static T? Get()
    {
        var value = GameHost.Current?.FindService<HostSlot<T>>()?.Value;
        return value is { IsDestroyed: false } ? value : null;
    }

    public static HostSlot<T> Of(GameHost host)
    {
        var slot = host.FindService<HostSlot<T>>();
        if (slot is null)
        {
            slot = new HostSlot<T>();
            host.SetService(slot);
        }
        return slot;
    }
}
