using Sandspan.Engine.Core;

namespace Sandspan.Game.Blocks;

/// <summary>
/// The random stream of the pieces (their shapes and colours), apart from the one effects and
/// the sand draw from: seeded at a game's start, it deals the same pieces to every player of a
/// daily game whatever they do. Without one set, pieces come from the host's random source.
/// Where the tray on show began is kept with the game in progress, so a game resumed after a
/// quit deals that tray again and the ones after it as it would have.
/// </summary>
public static class PieceRandom
{
    /// <summary>Most draws a resumed stream is moved on by; a real game stays far below (a few draws a tray).</summary>
    public const long MaxResumeDraws = 10_000_000;

    public static RandomSource Current => HostLocal<Slot>.Get()?.Source ?? RandomSource.Current;

    /// <summary>Deals the pieces of the host from <paramref name="seed"/> on.</summary>
    public static void Seed(GameHost host, int seed)
    {
        var slot = HostLocal<Slot>.GetOrAdd(host, static _ => new Slot());
        slot.Source = new RandomSource(seed);
        slot.Seed = seed;
        slot.TrayDraws = 0;
    }

    /// <summary>The stream at <paramref name="draws"/> draws from <paramref name="seed"/>, as at the start of the tray a saved game was quit on.</summary>
    public static void Resume(GameHost host, int seed, long draws)
    {
        Seed(host, seed);
        var slot = HostLocal<Slot>.Get(host)!;
        slot.Source!.Skip(Math.Clamp(draws, 0, MaxResumeDraws));
        slot.TrayDraws = slot.Source.Draws;
    }

    /// <summary>A tray is about to be dealt: where it begins is what a resume goes back to.</summary>
    public static void BeginTray()
    {
        if (HostLocal<Slot>.Get() is { Source: { } source } slot)
        {
            slot.TrayDraws = source.Draws;
        }
    }

    /// <summary>The seed and the draws before the tray on show; null while the pieces come from the host's source.</summary>
    public static (int Seed, long Draws)? TrayStart(GameHost host) =>
        HostLocal<Slot>.Get(host) is { Source: not null } slot ? (slot.Seed, slot.TrayDraws) : null;

    private sealed class Slot
    {
        public RandomSource? Source;
        public int Seed;
        public long TrayDraws;
    }
}
