/*
 * Compares the histogram's percentiles with exact ones from a sorted copy of the same samples, and
 * checks its edge cases and that it does not allocate. The precision expected depends on the size
 * of the value, because the bins get wider as durations grow.
 */
using Sandspan.Engine.Diagnostics;

namespace Sandspan.Engine.Tests.Diagnostics;

public sealed class DurationHistogramTests
{
    /// <summary>Frame-like times, some slow frames, a few stalls past every bin.</summary>
    private static double[] Samples()
    {
        // The fixed seed gives each percentile case the same samples.
        var random = new Random(11);
        var samples = new double[20_001];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (i % 97) switch
            {
                0 => 20 + (random.NextDouble() * 1500),
                1 => 2500 + (random.NextDouble() * 3000),
                _ => Math.Round(random.NextDouble() * 16, 3),
            };
        }
        return samples;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(0.99)]
    [InlineData(0.999)]
    [InlineData(1.0)]
    public void A_percentile_is_the_nearest_rank_one_of_the_samples_to_the_width_of_its_bin(double p)
    {
        var samples = Samples();
        var histogram = new DurationHistogram();
        foreach (var s in samples)
        {
            histogram.Add(s);
        }
        var sorted = samples.Order().ToArray();
        // Nearest rank: p 0.5 of 20001 samples gives rank 10001, index 10000. The clamp lifts p 0
        // to rank 1.
        var exact = sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length), 1, sorted.Length) - 1];

        var value = histogram.Percentile(p);

        var width = exact < 20 ? 0.001 : exact < 2000 ? 0.1 : double.MaxValue;
        Assert.True(Math.Abs(value - exact) <= width, $"p{p}: {value} against {exact}");
        // Stalls make up 207 of the samples, so 0.99 and above land here, where the result only
        // has to lie between 2000 and the largest sample.
        if (exact >= 2000)
        {
            Assert.True(value >= 2000 && value <= sorted[^1]);
        }
        Assert.Equal(samples.Length, histogram.Count);
    }

    [Fact]
    public void The_lower_median_of_an_even_count_and_an_empty_histogram()
    {
        var histogram = new DurationHistogram();
        Assert.Equal(0, histogram.LowerMedian());
        Assert.Equal(0, histogram.Percentile(0.5));
        foreach (var ms in new[] { 4.0, 1.0, 3.0, 2.0, double.NaN, -1.0 })
        {
            histogram.Add(ms);
        }
        // NaN and the negative value are ignored, leaving 1 to 4, whose lower median is 2.
        Assert.Equal(4, histogram.Count);
        Assert.Equal(2.0, histogram.LowerMedian(), 6);
    }

    [Fact]
    public void Adding_and_reading_allocate_nothing_however_many_samples()
    {
        var histogram = new DurationHistogram();
        // Calling both once first keeps their first-use costs out of the measurement.
        histogram.Add(1);
        histogram.Percentile(0.99);
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1_000_000; i++)
        {
            histogram.Add((i % 5000) * 0.01);
        }
        histogram.Percentile(0.5);
        histogram.LowerMedian();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
