using Sandspan.Engine.Core;

namespace Sandspan.Game.Blocks;

/// <summary>
/// The one registered component of a kind in the running game (a level manager, an audio
/// manager). Kept per host, so games running side by side in tests never see each other's.
/// </summary>
internal sealed class GameInstance<T>
    where T : EngineObject
{
    private T? _value;

    public static T? Get()
    {
        var value = GameHost.Current?.FindService<GameInstance<T>>()?._value;
        return value is { IsDestroyed: false } ? value : null;
    }

    /// <summary>Registers <paramref name="candidate"/> unless a live one is registered; true when it is now the instance.</summary>
    public static bool Register(T candidate)
    {
        var host = GameHost.Require();
        var slot = host.FindService<GameInstance<T>>();
        if (slot is null)
        {
            slot = new GameInstance<T>();
            host.SetService(slot);
        }
        if (slot._value is { IsDestroyed: false } existing && !ReferenceEquals(existing, candidate))
        {
            return false;
        }
        slot._value = candidate;
        return true;
    }
}
