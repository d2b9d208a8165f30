using System.Diagnostics;
using System.Globalization;

namespace Sandspan.Bench;

/// <summary>The median of timed repetitions with the fastest and slowest, in milliseconds (or of ratios).</summary>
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

/// <summary>One timed action of an interleaved measurement, with what must run before it untimed.</summary>
internal sealed record Timed(string Name, Action Action, Action? UntimedSetup = null);

/// <summary>
/// Times several actions in the same repetitions: every round runs each of them once, in an
/// order that rotates from round to round, so a change of the machine's load during the
/// measurement (this machine is shared) weighs on all of them alike. A ratio of two of them is
/// the median of their ratios round by round, not the ratio of two medians taken apart.
/// </summary>
internal sealed class Interleaved
{
    /// <summary>The fewest repetitions a printed figure rests on.</summary>
    public const int MinRuns = 15;

    private readonly Dictionary<string, double[]> _samples = new();

    private Interleaved(Dictionary<string, double[]> samples) => _samples = samples;

    public static Interleaved Measure(int warmup, int runs, params Timed[] actions)
    {
        runs = Math.Max(runs, MinRuns);
        var samples = actions.ToDictionary(a => a.Name, _ => new double[runs]);
        for (var round = -warmup; round < runs; round++)
        {
            for (var k = 0; k < actions.Length; k++)
            {
                // Rotated and, every other round, reversed: no action always follows the same one.
                var index = (k + Math.Max(round, 0)) % actions.Length;
                if (round % 2 != 0)
                {
                    index = actions.Length - 1 - index;
                }
                var a = actions[index];
                a.UntimedSetup?.Invoke();
                var start = Stopwatch.GetTimestamp();
                a.Action();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (round >= 0)
                {
                    samples[a.Name][round] = ms;
                }
            }
        }
        return new Interleaved(samples);
    }

    public Figure this[string name] => Figure.Of(_samples[name]);

    public double[] Samples(string name) => _samples[name];

    /// <summary>The median, fastest and slowest of <paramref name="numerator"/> over <paramref name="denominator"/>, round by round.</summary>
    public Figure Ratio(string numerator, string denominator)
    {
        var a = _samples[numerator];
        var b = _samples[denominator];
        return Figure.Of(a.Select((x, i) => x / b[i]).ToArray());
    }
}
