/*
 * Tween shortcuts for Transform, built on Tweens.To with the transform as target, which is how
 * DOKill finds them. The start value is read when the tween starts, after any delay.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Tweening;

public static class TransformTweens
{
    public static Tween DOMove(this Transform t, Vec3 end, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, end, duration, t);

    public static Tween DOLocalMove(this Transform t, Vec3 end, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration, t);

    public static Tween DOScale(this Transform t, Vec3 end, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, end, duration, t);

    public static Tween DOScale(this Transform t, float end, float duration) => t.DOScale(new Vec3(end, end, end), duration);

    /// <summary>
    /// Returns the number killed; with complete, each first jumps to its end.
    /// </summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
