namespace Sandspan.Engine.Mathematics;

/// <summary>Float helpers with the rounding rules game code expects.</summary>
public static class Mathf
{
    public const float Epsilon = 1.401298E-45f;

    /// <summary>Rounds halves to even, like the engine's RoundToInt.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    public static float Clamp01(float f) => Math.Clamp(f, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>Approximate equality as the engine defines it: relative to the larger magnitude, with a floor.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static float Repeat(float t, float length) => Math.Clamp(t - (MathF.Floor(t / length) * length), 0f, length);
}
