namespace Sandspan.Engine.Core;

/// <summary>
/// A "static" value kept per running host (the one registered board, HUD, manager, the host's
/// event system, its audio, its settings ...), so that games side by side in one process (tests)
/// never see each other's. It is the one way to keep such a value: each type has one value per
/// host. An engine object that has been destroyed reads as no value. Without a host argument the
/// calls use the calling thread's host.
/// </summary>
public static class HostLocal<T>
    where T : class
{
    /// <summary>The value of the calling thread's host, or null without a host or a live value.</summary>
    public static T? Get() => GameHost.Current is { } host ? Get(host) : null;

    /// <summary>The value of <paramref name="host"/>, or null without a live value.</summary>
    public static T? Get(GameHost host) => Live(host.FindLocal(typeof(T)) is Box box ? box.Value : null);

    /// <summary>Replaces the value of the running host.</summary>
    public static void Set(T? value) => Set(GameHost.Require(), value);

    /// <summary>Replaces the value of <paramref name="host"/>.</summary>
    public static void Set(GameHost host, T? value) => BoxOf(host).Value = value;

    /// <summary>Sets <paramref name="candidate"/> unless another live value is set; true when it is now the value.</summary>
    public static bool Register(T candidate)
    {
        var box = BoxOf(GameHost.Require());
        if (Live(box.Value) is { } existing && !ReferenceEquals(existing, candidate))
        {
            return false;
        }
        box.Value = candidate;
        return true;
    }

    /// <summary>Clears the value when it is <paramref name="value"/>; another registered value stays.</summary>
    public static void Clear(T value)
    {
        if (GameHost.Current?.FindLocal(typeof(T)) is Box box && ReferenceEquals(box.Value, value))
        {
            box.Value = null;
        }
    }

    /// <summary>The value of the running host, made by <paramref name="create"/> when there is none.</summary>
    public static T GetOrAdd(Func<GameHost, T> create) => GetOrAdd(GameHost.Require(), create);

    /// <summary>
    /// The value of <paramref name="host"/>, made by <paramref name="create"/> (given the host) when
    /// there is no live one. Pass a static lambda: the lookup then allocates nothing.
    /// </summary>
    public static T GetOrAdd(GameHost host, Func<GameHost, T> create)
    {
        var box = BoxOf(host);
        return Live(box.Value) ?? (box.Value = create(host));
    }

    private static T? Live(T? value) => value is EngineObject { IsDestroyed: true } ? null : value;

    private static Box BoxOf(GameHost host)
    {
        if (host.FindLocal(typeof(T)) is Box box)
        {
            return box;
        }
        box = new Box();
        host.SetLocal(typeof(T), box);
        return box;
    }

    private sealed class Box
    {
        public T? Value;
    }
}
