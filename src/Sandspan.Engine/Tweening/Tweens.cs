using Sandspan.Engine.Core;

namespace Sandspan.Engine.Tweening;

/// <summary>Tweens of the running host.</summary>
public static class Tweens
{
    private static TweenManager Manager => GameHost.Require().Tweens;

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; by default in real time.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        Manager.Add(new Tween(null, delay, null).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).OnComplete(callback));

    /// <summary>Animates any float from its value at start to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var from = 0f;
        return Manager.Add(new Tween(null, duration, t => setter(from + ((end - from) * t)),
            () => MathF.Abs(end - getter()), () => from = getter()));
    }

    public static Tween To(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration, object? target = null)
    {
        var from = Vec3.Zero;
        var tween = new Tween(target, duration, t => setter(Vec3.Lerp(from, end, t)), () => Vec3.Distance(getter(), end), () => from = getter());
        return Manager.Add(tween);
    }

    public static int Kill(object target, bool complete = false) => Manager.KillTarget(target, complete);
}
