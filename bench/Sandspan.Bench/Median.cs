using System.Diagnostics;
using System.Globalization;

namespace Sandspan.Bench;

/// <summary>The median of timed repetitions with the fastest and slowest, in milliseconds.</summary>
internal readonly record struct Figure(double Median, double Min, double Max)
{
    public static Figure Of(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        var n = sorted.Length;
        var median = n % 2 == 1 ? sorted[n / 2] : 0.5 * (sorted[n / 2 - 1] + sorted[n / 2]);
        return new Figure(median, sorted[0], sorted[^1]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Median:F3} (min {Min:F3}, max {Max:F3})");
}

/// <summary>Times an action after a warm-up; every figure is the median of its repetitions, which ignores stray outliers.</summary>
internal static class Median
{
    /// <summary>The fewest repetitions a printed figure rests on.</summary>
    public const int MinRuns = 15;

    /// <param name="untimedSetup">Runs before every call of the action, outside the timing.</param>
    public static Figure Milliseconds(int warmup, int runs, Action action, Action? untimedSetup)
    {
        for (var i = 0; i < warmup; i++)
        {
            untimedSetup?.Invoke();
            action();
        }
        var samples = new double[Math.Max(runs, MinRuns)];
        for (var i = 0; i < samples.Length; i++)
        {
            untimedSetup?.Invoke();
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return Figure.Of(samples);
    }
}
