/*
 * Checks the geometry of filled images, the clamping and tweening of the fill amount, and the
 * aspect-preserving draw rectangle. The fill tests let GetFillTriangles write a triangle list into
 * a caller's list and judge it by area or by position. Those points lie in a unit square whatever
 * the image's size, so a full image has area 1 and an area can be compared with fillAmount
 * directly.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;

namespace Sandspan.Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Takes three points per triangle and halves the cross product of two edges. The absolute
    /// value makes the winding order irrelevant, but overlapping triangles would count twice. An
    /// empty list gives 0, which is what the case with a fill of 0 relies on.
    /// </summary>
    private static float Area(List<Vec2> tris)
    {
        var sum = 0f;
        for (var i = 0; i < tris.Count; i += 3)
        {
            var a = tris[i];
            var b = tris[i + 1];
            var c = tris[i + 2];
            sum += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
        }
        return sum;
    }

    /// <summary>
    /// An eighth of a turn from the middle of an edge ends at a corner and covers a triangle of 0.5
    /// x 0.5 / 2 = 0.125. At a sixteenth the area is only about 0.052, not 0.0625, so new radial
    /// cases need multiples of 0.125.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0, true, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, false, 0.375f)]
    [InlineData(FillMethod.Radial360, 1, true, 0.875f)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.4f)]
    [InlineData(FillMethod.Vertical, 0, true, 0f)]
    // Radial fills sweep by angle; at multiples of an eighth the swept area equals the fill.
    public void The_filled_area_is_the_fill_amount(FillMethod method, int origin, bool clockwise, float fill)
    {
        using var ui = new UiScene();
        var image = UiScene.Rect("timer", ui.Canvas.transform, Vec2.Zero, new Vec2(100, 100)).gameObject.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = fill;
        var tris = new List<Vec2>();
        image.GetFillTriangles(tris);
        Assert.Equal(fill, Area(tris), 3);
        Assert.All(tris, p => Assert.InRange(p.X, -1e-4f, 1.0001f));
    }

    [Fact]
    public void A_radial_fill_starts_at_its_origin_and_turns_the_chosen_way()
    {
        using var ui = new UiScene();
        var image = UiScene.Rect("timer", ui.Canvas.transform, Vec2.Zero, new Vec2(100, 100)).gameObject.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillAmount = 0.25f;
        var tris = new List<Vec2>();
        image.GetFillTriangles(tris);
        // From the bottom, a clockwise quarter covers the lower-left part of the square.
        Assert.All(tris, p => Assert.True(p.X <= 0.5001f, $"{p} should be on the left half"));
        image.fillClockwise = false;
        // The list still holds the left-hand triangles here, so this check passes only if
        // GetFillTriangles replaces the contents instead of appending.
        image.GetFillTriangles(tris);
        Assert.All(tris, p => Assert.True(p.X >= 0.4999f, $"{p} should be on the right half"));
    }

    [Fact]
    public void Fill_amount_is_clamped_and_tweens_to_its_target()
    {
        using var ui = new UiScene();
        var image = UiScene.Rect("bar", ui.Canvas.transform, Vec2.Zero, new Vec2(100, 10)).gameObject.AddComponent<Image>();
        image.fillAmount = 3f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = 0f;
        var done = false;
        // With a linear ease, half of the 0.5 s should give about 0.5; the range leaves room for
        // whole frames. The second run brings the total to 0.55 s, just past the end.
        image.DOFillAmount(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done = true);
        ui.Headless.StepSeconds(0.25);
        Assert.InRange(image.fillAmount, 0.4f, 0.6f);
        ui.Headless.StepSeconds(0.3);
        Assert.True(done);
        Assert.Equal(1f, image.fillAmount);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_inside_its_rectangle()
    {
        using var ui = new UiScene();
        using var tex = new Sandspan.Engine.Rendering.Texture2D(20, 10);
        var image = UiScene.Rect("icon", ui.Canvas.transform, Vec2.Zero, new Vec2(100, 100)).gameObject.AddComponent<Image>();
        image.sprite = Sandspan.Engine.Rendering.Sprite.Whole(tex);
        image.preserveAspect = true;
        // A 2:1 sprite in a 100 x 100 square is limited by the width, so it is drawn 100 x 50.
        // Centred on y = 960, it starts at 960 - 25 = 935.
        Assert.Equal(new Rect(490, 935, 100, 50), image.GetDrawRect());
    }
}
