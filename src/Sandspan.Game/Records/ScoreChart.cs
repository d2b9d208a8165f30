namespace Sandspan.Game.Records;

/// <summary>
/// A bar chart of scores: each bar's height is its score over the axis top, a round number at or
/// above the highest score, and the highest bar is marked.
/// </summary>
public sealed class ScoreChart
{
    private ScoreChart(int[] scores)
    {
        Scores = scores;
        var max = scores.Length == 0 ? 0 : scores.Max();
        AxisMax = NiceCeiling(max);
        BestIndex = scores.Length == 0 ? -1 : Array.IndexOf(scores, max);
        Heights = scores.Select(s => (float)s / AxisMax).ToArray();
    }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<int> Scores { get; }

    /// <summary>Bar heights as shares of the plot height, 0 to 1.</summary>
    public IReadOnlyList<float> Heights { get; }

    /// <summary>The value at the top of the axis.</summary>
    public int AxisMax { get; }

    /// <summary>The bar of the highest score (the first of equals), or -1 without bars.</summary>
    public int BestIndex { get; }

    /// <summary>The axis labels from the bottom: 0, half way and the top.</summary>
    public IReadOnlyList<int> AxisLabels => [0, AxisMax / 2, AxisMax];

    public static ScoreChart Of(int[] scores) => new(scores);

    /// <summary>The smallest of 1, 2, 5 and 10 times a power of ten (and at least 10) that is not below <paramref name="value"/>.</summary>
    public static int NiceCeiling(int value)
    {
        var step = 10L;
        while (true)
        {
            foreach (var m in new[] { 1L, 2L, 5L })
            {
                if (step * m >= value)
                {
                    return (int)Math.Min(int.MaxValue, step * m);
                }
            }
            step *= 10;
        }
    }
}
