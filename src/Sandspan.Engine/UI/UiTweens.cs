/*
 * Builds tweens that drive one UI value from where it stands to an end value, registers each with
 * the running host and returns it. Every tween gets a setter for progress t, a measure of the
 * distance left, and a callback that stores the current value in the captured start, which is zero
 * until that callback runs.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Tweening;

namespace Sandspan.Engine.UI;

/// <summary>Tweens of UI state: fill amounts, fades, anchored positions.</summary>
public static class UiTweens
{
    public static Tween DOFillAmount(this Image image, float end, float duration)
    {
        var from = 0f;
        // An end of 1.4 becomes 1 here, so the setter and the distance measure share the clamped
        // target.
        end = Math.Clamp(end, 0f, 1f);
        return GameHost.Require().Tweens.Add(new Tween(image, duration, t => image.fillAmount = from + ((end - from) * t),
            () => Math.Abs(end - image.fillAmount), () => from = image.fillAmount));
    }

    public static Tween DOFade(this Graphic graphic, float endAlpha, float duration)
    {
        var from = 0f;
        // Rereads the colour at each step and replaces only alpha, so a tint changed during the
        // fade survives.
        return GameHost.Require().Tweens.Add(new Tween(graphic, duration, t => graphic.color = graphic.color with { A = from + ((endAlpha - from) * t) },
            () => Math.Abs(endAlpha - graphic.color.A), () => from = graphic.color.A));
    }

    public static Tween DOFade(this CanvasGroup group, float endAlpha, float duration)
    {
        var from = 0f;
        return GameHost.Require().Tweens.Add(new Tween(group, duration, t => group.alpha = from + ((endAlpha - from) * t),
            () => Math.Abs(endAlpha - group.alpha), () => from = group.alpha));
    }

    public static Tween DOAnchorPos(this RectTransform rt, Vec2 end, float duration)
    {
        var from = Vec2.Zero;
        return GameHost.Require().Tweens.Add(new Tween(rt, duration, t => rt.anchoredPosition = Vec2.Lerp(from, end, t),
            () => Vec2.Distance(end, rt.anchoredPosition), () => from = rt.anchoredPosition));
    }
}
