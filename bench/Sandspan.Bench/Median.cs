using System.Diagnostics;

namespace Sandspan.Bench;

/// <summary>Times an action after a warm-up and reports the median, which ignores stray outliers.</summary>
internal static class Median
{
    /// <param name="untimedSetup">Runs before every call of the action, outside the timing.</param>
    public static double Milliseconds(int warmup, int runs, Action action, Action? untimedSetup)
    {
        for (var i = 0; i < warmup; i++)
        {
            untimedSetup?.Invoke();
            action();
        }
        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            untimedSetup?.Invoke();
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        return runs % 2 == 1 ? samples[runs / 2] : 0.5 * (samples[runs / 2 - 1] + samples[runs / 2]);
    }
}
