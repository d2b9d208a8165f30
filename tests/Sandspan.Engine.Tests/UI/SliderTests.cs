/*
 * Checks that a slider turns pointer positions into values, moves its fill to match, and notifies
 * listeners only when it should. Build makes the scene and hands it over with the slider and fill;
 * each test takes ownership and disposes it.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// The image on the track gives the pointer something to hit, while the fill ignores rays so
    /// that it does not get in the way as it grows.
    /// </summary>
    private static (UiScene Ui, Slider Slider, RectTransform Fill) Build(bool whole, float max)
    {
        var ui = new UiScene();
        var rt = UiScene.Rect("volume", ui.Canvas.transform, Vec2.Zero, new Vec2(800, 60));
        rt.gameObject.AddComponent<Image>();
        var fill = (RectTransform)GameObject.WithTransform<RectTransform>("fill", rt).transform;
        fill.gameObject.AddComponent<Image>().raycastTarget = false;
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.wholeNumbers = whole;
        slider.maxValue = max;
        return (ui, slider, fill);
    }

    /// <summary>
    /// The drag ends at 140 + 800 * fraction. With whole numbers up to 10, 0.76 gives 7.6 and
    /// rounds to 8; 1.4 ends at x = 1260, beyond the track, and is held at the maximum.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.75f, 0.75f)]
    [InlineData(true, 10f, 0.76f, 8f)]
    [InlineData(false, 1f, 1.4f, 1f)]
    public void Dragging_sets_the_value_from_the_pointer(bool whole, float max, float toFraction, float expected)
    {
        var (ui, slider, fill) = Build(whole, max);
        using var _ = ui;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // The track runs from x = 140 to 940 in canvas units.
        ui.Headless.Drag(ui.Screen(new Vec2(141, 960)), ui.Screen(new Vec2(140 + (800 * toFraction), 960)), steps: 4);

        Assert.Equal(expected, slider.value, 2);
        Assert.Equal(expected, seen[^1], 2);
        Assert.Equal(slider.normalizedValue, fill.anchorMax.X, 3);
        if (whole)
        {
            // Values reported on the way must be whole too, not just the last one.
            Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        }
    }

    [Fact]
    public void Setting_without_notify_moves_the_value_quietly_and_values_are_clamped()
    {
        var (ui, slider, _) = Build(false, 1f);
        using var __ = ui;
        var calls = 0;
        slider.onValueChanged.AddListener(_ => calls++);
        slider.SetValueWithoutNotify(0.4f);
        Assert.Equal(0.4f, slider.value);
        // The two assignments may raise only one call between them: 5 is clamped to 1, and NaN
        // must leave that 1 in place.
        slider.value = 5f;
        slider.value = float.NaN;
        Assert.Equal(1f, slider.value);
        Assert.Equal(1, calls);
    }
}
