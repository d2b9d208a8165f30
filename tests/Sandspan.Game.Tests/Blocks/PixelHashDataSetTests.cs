/*
 * Checks that two pixel positions compare as equal when both coordinates are approximately equal.
 */
using Sandspan.Game.Blocks;

namespace Sandspan.Game.Tests.Blocks;

public sealed class PixelHashDataSetTests
{
    [Theory]
    [InlineData(3.1f, 2.5f, 3.1f, 2.5f, true)]
    [InlineData(3.1f, 2.5f, 3.1000001f, 2.5f, true)]
    [InlineData(1000f, -20f, 1000.0005f, -20.00001f, true)]
    [InlineData(3.1f, 2.5f, 3.1001f, 2.5f, false)]
    [InlineData(3.1f, 2.5f, 3.1f, 2.6f, false)]
    [InlineData(0f, 0f, 1e-44f, 0f, true)]
    [InlineData(0f, 0f, 1e-30f, 0f, false)]
    public void Positions_are_equal_within_the_approximate_comparison(float x1, float y1, float x2, float y2, bool equal)
    {
        var a = new PixelHashDataSet(x1, y1);
        var b = new PixelHashDataSet(x2, y2);

        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, a == b);
        // List.Contains must follow the same tolerance as Equals.
        Assert.Equal(equal, new List<PixelHashDataSet> { a }.Contains(b));
    }
}
