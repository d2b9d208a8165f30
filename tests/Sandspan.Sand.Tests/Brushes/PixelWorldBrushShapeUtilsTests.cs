/*
 * Pins down which pixels a brush covers, as the offset lists returned by GetBrushPixelOffsets. The
 * theories check counts and square ranges, while the other tests check the round form, the initial
 * offset and the caching. The caching test asks for the offset (31, 41), which no other test here
 * uses, so its first call does not depend on them.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Sand.Brushes;

namespace Sandspan.Sand.Tests.Brushes;

public class PixelWorldBrushShapeUtilsTests
{
    /// <summary>
    /// The larger circle counts match the whole offsets with x² + y² &lt; r², where r is size / 2
    /// rounded down: size 5 gives r = 2 and 9 offsets, size 8 gives r = 4 and 45. Size 2 is a case
    /// of its own, with 4 pixels where r = 1 would give 1. A quad has size² pixels and none at zero
    /// or below, a single pixel ignores its size, and the shape value 7 yields an empty list, not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(PixelWorldBrushShape.Circle, 3, 1)]
    [InlineData(PixelWorldBrushShape.Circle, 4, 9)]
    [InlineData(PixelWorldBrushShape.Circle, 5, 9)]
    [InlineData(PixelWorldBrushShape.Circle, 6, 25)]
    [InlineData(PixelWorldBrushShape.Circle, 7, 25)]
    [InlineData(PixelWorldBrushShape.Circle, 8, 45)]
    [InlineData(PixelWorldBrushShape.Circle, 2, 4)]
    [InlineData(PixelWorldBrushShape.Circle, 1, 1)]
    [InlineData(PixelWorldBrushShape.Quad, 1, 1)]
    [InlineData(PixelWorldBrushShape.Quad, 5, 25)]
    [InlineData(PixelWorldBrushShape.Quad, 20, 400)]
    [InlineData(PixelWorldBrushShape.Quad, 0, 0)]
    [InlineData(PixelWorldBrushShape.Quad, -3, 0)]
    [InlineData(PixelWorldBrushShape.SinglePixel, 10, 1)]
    [InlineData(PixelWorldBrushShape.SinglePixel, 0, 1)]
    [InlineData((PixelWorldBrushShape)7, 5, 0)]
    public void Brush_covers_the_expected_number_of_pixels(PixelWorldBrushShape shape, int size, int count)
    {
        var offsets = PixelWorldBrushShapeUtils.GetBrushPixelOffsets(shape, size, 0, 0);

        Assert.Equal(count, offsets.Count);
        // A repeated offset would keep the count right while covering fewer pixels.
        Assert.Equal(count, offsets.Distinct().Count());
    }

    /// <summary>
    /// Even quads and the circle of 2 reach one cell further to the negative side. Circles of 4 and
    /// 6 fill their whole square because even the corner is inside the radius: (2, 2) gives 8,
    /// below 9.
    /// </summary>
    [Theory]
    [InlineData(PixelWorldBrushShape.Quad, 4, -2, 1)]
    [InlineData(PixelWorldBrushShape.Quad, 3, -1, 1)]
    [InlineData(PixelWorldBrushShape.Circle, 2, -1, 0)]
    [InlineData(PixelWorldBrushShape.Circle, 4, -1, 1)]
    [InlineData(PixelWorldBrushShape.Circle, 6, -2, 2)]
    public void Square_footprints_span_the_expected_range_on_both_axes(PixelWorldBrushShape shape, int size, int min, int max)
    {
        var offsets = PixelWorldBrushShapeUtils.GetBrushPixelOffsets(shape, size, 0, 0);

        var expected = new List<Vec2Int>();
        for (var x = min; x <= max; x++)
        {
            for (var y = min; y <= max; y++)
            {
                expected.Add(new Vec2Int(x, y));
            }
        }
        // Sorting both sides leaves the order of the offsets out of this check.
        Assert.Equal(expected.OrderBy(v => v.X).ThenBy(v => v.Y), offsets.OrderBy(v => v.X).ThenBy(v => v.Y));
    }

    [Fact]
    public void Circle_of_three_is_only_its_centre_and_circle_of_eight_is_round_and_symmetric()
    {
        Assert.Equal([new Vec2Int(0, 0)], PixelWorldBrushShapeUtils.GetBrushPixelOffsets(PixelWorldBrushShape.Circle, 3, 0, 0));

        var eight = PixelWorldBrushShapeUtils.GetBrushPixelOffsets(PixelWorldBrushShape.Circle, 8, 0, 0);
        Assert.All(eight, o => Assert.True((o.X * o.X) + (o.Y * o.Y) < 16, $"{o} lies outside radius 4"));
        Assert.All(eight, o => Assert.Contains(new Vec2Int(-o.X, -o.Y), eight));
        Assert.DoesNotContain(new Vec2Int(4, 0), eight);
        Assert.DoesNotContain(new Vec2Int(-4, 0), eight);
        Assert.Contains(new Vec2Int(-3, 0), eight);
    }

    [Fact]
    public void Initial_offset_shifts_every_offset()
    {
        var centred = PixelWorldBrushShapeUtils.GetBrushPixelOffsets(PixelWorldBrushShape.Circle, 6, 0, 0);
        var shifted = PixelWorldBrushShapeUtils.GetBrushPixelOffsets(PixelWorldBrushShape.Circle, 6, 10, -3);

        // Compared unsorted, so the initial offset must not change the order either.
        Assert.Equal(centred.Select(o => new Vec2Int(o.X + 10, o.Y - 3)), shifted);
        Assert.Equal([new Vec2Int(7, 9)], PixelWorldBrushShapeUtils.GetBrushPixelOffsets(PixelWorldBrushShape.SinglePixel, 4, 7, 9));
        Assert.Equal([new Vec2Int(7, 9)], PixelWorldBrushShapeUtils.GetBrushPixelOffsets(PixelWorldBrushShape.Quad, 1, 7, 9));
    }

    [Theory]
    [InlineData(PixelWorldBrushShape.Circle, 5)]
    [InlineData(PixelWorldBrushShape.Quad, 0)]
    public void Asking_twice_returns_the_same_cached_list_which_cannot_be_modified(PixelWorldBrushShape shape, int size)
    {
        var first = PixelWorldBrushShapeUtils.GetBrushPixelOffsets(shape, size, 31, 41);
        var second = PixelWorldBrushShapeUtils.GetBrushPixelOffsets(shape, size, 31, 41);

        // The same instance is required, and the quad of size 0 shows that an empty result is
        // cached too.
        Assert.Same(first, second);
        Assert.Same(first, PixelWorldBrushShapeUtils.getBrush(shape, size, 31, 41)!.Offsets);
        // The cached list is shared between callers, so a successful Add would change the brush
        // for all of them.
        Assert.Throws<NotSupportedException>(() => ((IList<Vec2Int>)first).Add(new Vec2Int(0, 0)));
    }
}
