/*
 * Turns a tween's linear progress into eased progress, with one formula per Ease value and Bounce
 * for the piecewise one. Input is clamped, but the Back and Elastic curves return values outside 0
 * to 1 on the way, so setters must accept overshoot.
 */
namespace Sandspan.Engine.Tweening;

public static class EaseCurves
{
    /// <summary>Maps linear progress t in [0, 1] through the curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float C1 = 1.70158f;
        const float C3 = C1 + 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Dips below 0 first: t = 0.5 gives about -0.088. OutBack mirrors it, reaching about
            // 1.088 there.
            case Ease.InBack: return (C3 * t * t * t) - (C1 * t * t);
            case Ease.OutBack: return 1f + (C3 * MathF.Pow(t - 1f, 3f)) + (C1 * MathF.Pow(t - 1f, 2f));
            case Ease.InOutBack:
                const float C2 = C1 * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * (((C2 + 1f) * 2f * t) - C2) / 2f
                    : ((MathF.Pow((2f * t) - 2f, 2f) * (((C2 + 1f) * ((t * 2f) - 2f)) + C2)) + 2f) / 2f;
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic:
                const float C4 = 2f * MathF.PI / 3f;
                // The ends are returned as they are, because at t = 1 the formula would give about
                // 1.0005 and miss the end value.
                return t is 0f or 1f ? t : (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * C4)) + 1f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1, each shifted to its own lowest point. For t = 0.5 the second
    /// applies: t becomes about -0.045 and the result is about 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float N1 = 7.5625f;
        const float D1 = 2.75f;
        if (t < 1f / D1)
        {
            return N1 * t * t;
        }
        if (t < 2f / D1)
        {
            t -= 1.5f / D1;
            return (N1 * t * t) + 0.75f;
        }
        if (t < 2.5f / D1)
        {
            t -= 2.25f / D1;
            return (N1 * t * t) + 0.9375f;
        }
        t -= 2.625f / D1;
        return (N1 * t * t) + 0.984375f;
    }
}
