namespace Sandspan.Engine.Diagnostics;

/// <summary>
/// Counts of durations in milliseconds, in fixed memory however long a run lasts: to the
/// microsecond below 20 ms, to a tenth of a millisecond below 2 s, and the rest in one last bin
/// that remembers the longest. Adding is constant time and allocates nothing; a percentile walks
/// the bins from the short end, so its cost follows the value asked for, not the number of samples.
/// </summary>
public sealed class DurationHistogram
{
    private const int FineBins = 20_000;
    private const double FineWidthMs = 0.001;
    private const int CoarseBins = 19_800;
    private const double CoarseWidthMs = 0.1;
    private const double CoarseStartMs = FineBins * FineWidthMs;
    private const double CoarseEndMs = CoarseStartMs + (CoarseBins * CoarseWidthMs);

    private readonly int[] _fine = new int[FineBins];
    private readonly int[] _coarse = new int[CoarseBins];
    private double _longestMs;

    /// <summary>How many durations were added.</summary>
    public int Count { get; private set; }

    /// <summary>Adds one duration; negative and non-finite ones are left out.</summary>
    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0)
        {
            return;
        }
        Count++;
        _longestMs = Math.Max(_longestMs, milliseconds);
        if (milliseconds < CoarseStartMs)
        {
            _fine[Math.Min(FineBins - 1, (int)Math.Round(milliseconds / FineWidthMs))]++;
        }
        else if (milliseconds < CoarseEndMs)
        {
            _coarse[Math.Min(CoarseBins - 1, (int)((milliseconds - CoarseStartMs) / CoarseWidthMs))]++;
        }
        // Longer ones are in the count only: a rank past both ranges is the longest.
    }

    /// <summary>Nearest-rank percentile (p from 0 to 1); 0 when nothing was added.</summary>
    public double Percentile(double p) => Count == 0 ? 0 : AtRank(Math.Clamp((int)Math.Ceiling(p * Count), 1, Count));

    /// <summary>The lower median: the middle duration of an odd count, the lower of the two middle ones of an even count.</summary>
    public double LowerMedian() => Count == 0 ? 0 : AtRank(((Count - 1) / 2) + 1);

    /// <summary>The duration of the given rank (1 is the shortest) as its bin gives it.</summary>
    private double AtRank(int rank)
    {
        var seen = 0;
        for (var i = 0; i < FineBins; i++)
        {
            seen += _fine[i];
            if (seen >= rank)
            {
                return Math.Min(i * FineWidthMs, _longestMs);
            }
        }
        for (var i = 0; i < CoarseBins; i++)
        {
            seen += _coarse[i];
            if (seen >= rank)
            {
                return Math.Min(CoarseStartMs + ((i + 0.5) * CoarseWidthMs), _longestMs);
            }
        }
        return _longestMs;
    }
}
