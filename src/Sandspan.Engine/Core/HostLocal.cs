namespace Sandspan.Engine.Core;

/// <summary>
/// A "static" value kept per running host (the one registered board, HUD, manager ...), so that
/// games side by side in one process (tests) never see each other's. An engine object that has
/// been destroyed reads as no value.
/// </summary>
public static class HostLocal<T>
    where T : class
{
    /// <summary>The value of the calling thread's host, or null without a host or a live value.</summary>
    public static T? Get()
    {
        var value = GameHost.Current?.FindService<Box>()?.Value;
        return value is EngineObject { IsDestroyed: true } ? null : value;
    }

    /// <summary>Replaces the value of the running host.</summary>
    public static void Set(T? value) => BoxOf(GameHost.Require()).Value = value;

    /// <summary>Sets <paramref name="candidate"/> unless another live value is set; true when it is now the value.</summary>
    public static bool Register(T candidate)
    {
        var box = BoxOf(GameHost.Require());
        if (box.Value is { } existing && !ReferenceEquals(existing, candidate) && existing is not EngineObject { IsDestroyed: true })
        {
            return false;
        }
        box.Value = candidate;
        return true;
    }

    /// <summary>Clears the value when it is <paramref name="value"/>; another registered value stays.</summary>
    public static void Clear(T value)
    {
        var box = GameHost.Current?.FindService<Box>();
        if (box is not null && ReferenceEquals(box.Value, value))
        {
            box.Value = null;
        }
    }

    /// <summary>The value of the running host, made by <paramref name="create"/> when there is none.</summary>
    public static T GetOrAdd(Func<T> create)
    {
        var box = BoxOf(GameHost.Require());
        return box.Value ??= create();
    }

    private static Box BoxOf(GameHost host)
    {
        var box = host.FindService<Box>();
        if (box is null)
        {
            host.SetService(box = new Box());
        }
        return box;
    }

    private sealed class Box
    {
        public T? Value;
    }
}
