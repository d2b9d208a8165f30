namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// The seeded chance behind fill rates and failure rates of a simulated network. Rolled from
/// the main thread and from the network's worker, so access is locked.
/// </summary>
internal sealed class SdkDice
{
    private readonly object _lock = new();
    private Random _random;

    public SdkDice(int seed) => _random = new Random(seed);

    /// <summary>Starts the sequence again, so a configured seed repeats a run.</summary>
    public void Reseed(int seed)
    {
        lock (_lock)
        {
            _random = new Random(seed);
        }
    }

    /// <summary>True with probability <paramref name="rate"/>; 1 and 0 are certain and draw nothing.</summary>
    public bool Roll(double rate)
    {
        if (rate >= 1)
        {
            return true;
        }
        if (rate <= 0)
        {
            return false;
        }
        lock (_lock)
        {
            return _random.NextDouble() < rate;
        }
    }
}
