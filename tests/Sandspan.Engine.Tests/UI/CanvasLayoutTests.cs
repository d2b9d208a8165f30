/*
 * Checks how a window maps onto the 1080 x 1920 canvas, and how anchors, pivot, scale and copying
 * decide where a rectangle lands. The mapping test works on plain numbers; the others build a
 * UiScene, read canvasRect back and compare it through AssertRect. Canvas coordinates start at the
 * bottom left with y pointing up, so the anchor (0, 1) is the top-left corner.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;

namespace Sandspan.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the space left over is split evenly.
    /// For 1920 x 1080 that is 1080 / 1920 = 0.5625, so the canvas is 607.5 wide and starts at
    /// (1920 - 607.5) / 2 = 656.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(360, 640, 1f / 3f, 0f, 0f)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]
    [InlineData(1000, 1000, 0.5208333f, 218.75f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void Reference_area_fits_the_window_and_is_centred(int w, int h, float scale, float offX, float offY)
    {
        var m = CanvasMapping.Fit(w, h);
        Assert.Equal(scale, m.Scale, 4);
        Assert.Equal(offX, m.OffsetX, 2);
        Assert.Equal(offY, m.OffsetY, 2);
        // Going to the screen and back must give the same point, so both directions have to use
        // the same scale and offset.
        var p = new Vec2(123f, 1701f);
        var back = m.ToCanvas(m.ToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    /// <summary>
    /// The pivot lands on the anchor plus the position. In the second row (0, 1920) + (20, -30) =
    /// (20, 1890), and a top pivot with height 80 puts the lower edge at 1810. Where the anchors
    /// span the parent, sizeDelta is added to that span: 1080 - 40 = 1040.
    /// </summary>
    public static TheoryData<Vec2, Vec2, Vec2, Vec2, Vec2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in canvas units
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vec2.Zero, new(200, 100), new Rect(440, 910, 200, 100) },
        { new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(300, 80), new Rect(20, 1810, 300, 80) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 50), new Rect(970, 10, 100, 50) },
        { Vec2.Zero, Vec2.One, new(0.5f, 0.5f), Vec2.Zero, new(-40, -40), new Rect(20, 20, 1040, 1880) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vec2.Zero, new(0, 200), new Rect(0, 1720, 1080, 200) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle(Vec2 aMin, Vec2 aMax, Vec2 pivot, Vec2 pos, Vec2 size, Rect expected)
    {
        using var ui = new UiScene();
        var rt = (RectTransform)GameObject.WithTransform<RectTransform>("panel", ui.Canvas.transform).transform;
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        AssertRect(expected, rt.canvasRect);
    }

    [Fact]
    public void Children_follow_the_parents_rectangle_and_scale()
    {
        using var ui = new UiScene();
        var panel = UiScene.Rect("panel", ui.Canvas.transform, new Vec2(0, 0), new Vec2(400, 200));
        panel.localScale = new Vec3(2, 2, 1);
        var child = (RectTransform)GameObject.WithTransform<RectTransform>("child", panel).transform;
        // The panel's top-right corner is at (940, 1160). The doubled offset moves the child's
        // pivot to (920, 1140), and its doubled size of 100 x 40 puts the lower-left corner at
        // (820, 1100).
        child.Place(new Vec2(1, 1), new Vec2(-10, -10), new Vec2(50, 20), new Vec2(1, 1));
        // Panel: 800 x 400 round the canvas centre; the child's offsets and size double with it.
        AssertRect(new Rect(140, 760, 800, 400), panel.canvasRect);
        AssertRect(new Rect(820, 1100, 100, 40), child.canvasRect);
        Assert.Equal(new Rect(-50, -20, 50, 20), child.rect); // relative to its top-right pivot
    }

    [Fact]
    public void A_copied_rect_transform_keeps_its_layout()
    {
        using var ui = new UiScene();
        var rt = UiScene.Rect("badge", ui.Canvas.transform, new Vec2(100, -50), new Vec2(60, 30));
        // The copy goes under the same parent, since the same anchors under another rectangle
        // could give another place.
        var copy = (RectTransform)EngineObject.Instantiate(rt.gameObject, ui.Canvas.transform).transform;
        AssertRect(rt.canvasRect, copy.canvasRect);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
