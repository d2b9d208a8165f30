namespace Sandspan.Engine.Core;

/// <summary>
/// The engine's uniform random source, seeded per host so that a seed repeats a run.
/// A small xorshift-style generator: the sequence is part of what makes runs repeatable.
/// </summary>
public sealed class RandomSource
{
    private ulong _state;

    public RandomSource(int seed) => InitState(seed);

    /// <summary>Numbers drawn since the last seeding: with the seed, where the sequence stands.</summary>
    public long Draws { get; private set; }

    public void InitState(int seed)
    {
        // splitmix64 spreads small seeds over the whole state.
        var z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = (z ^ (z >> 31)) | 1UL;
        Draws = 0;
    }

    /// <summary>Moves on as <paramref name="draws"/> draws would (none for a count of 0 or less).</summary>
    public void Skip(long draws)
    {
        for (var i = 0L; i < draws; i++)
        {
            Next();
        }
    }

    private ulong Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        _state = x;
        Draws++;
        return x;
    }

    /// <summary>A float in [0, 1] (both ends included, as game code expects of it).</summary>
    public float value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>An int in [min, max), or min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * value);

    /// <summary>The current host's source; scene code calls it as Random.Range.</summary>
    public static RandomSource Current => GameHost.Require().Random;
}
