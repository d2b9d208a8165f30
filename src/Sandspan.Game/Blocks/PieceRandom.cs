using Sandspan.Engine.Core;

namespace Sandspan.Game.Blocks;

/// <summary>
/// The random stream of the pieces (their shapes and colours), apart from the one effects and
/// the sand draw from: seeded at a game's start, it deals the same pieces to every player of a
/// daily game whatever they do. Without one set, pieces come from the host's random source.
/// </summary>
public static class PieceRandom
{
    public static RandomSource Current => HostLocal<Slot>.Get()?.Source ?? RandomSource.Current;

    /// <summary>Deals the pieces of the host from <paramref name="seed"/> on.</summary>
    public static void Seed(GameHost host, int seed) => HostLocal<Slot>.GetOrAdd(host, static _ => new Slot()).Source = new RandomSource(seed);

    private sealed class Slot
    {
        public RandomSource? Source;
    }
}
