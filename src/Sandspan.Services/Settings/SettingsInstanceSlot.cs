using Sandspan.Engine.Core;

namespace Sandspan.Services.Settings;

/// <summary>Holds the one registered component of a kind for the running host, so that parallel games never share it.</summary>
internal sealed class SettingsInstanceSlot<T>
    where T : EngineObject
{
    private T? _value;

    public static T? Get()
    {
        var value = GameHost.Current?.FindService<SettingsInstanceSlot<T>>()?._value;
        return value is { IsDestroyed: false } ? value : null;
    }

    public static void Set(T value)
    {
        var host = GameHost.Require();
        var slot = host.FindService<SettingsInstanceSlot<T>>();
        if (slot is null)
        {
            slot = new SettingsInstanceSlot<T>();
            host.SetService(slot);
        }
        slot._value = value;
    }
}
