namespace Sandspan.Sand.Pixels;

public partial struct Pixel
{
    /// <summary>What the velocity setters store instead of an exact 0 while a direction is left.</summary>
    public const float PseudoZero = 0.0001f;

    /// <summary>Velocities at or below this magnitude count as none.</summary>
    public const float VelocityEpsilon = 0.001f;

    public void StopMoving()
    {
        velocityX = 0f;
        velocityY = 0f;
        deltaX = 0f;
        deltaY = 0f;
    }

    public readonly float GetSqrSpeed() => (velocityX * velocityX) + (velocityY * velocityY);

    public readonly bool HasVelocity() => MathF.Abs(velocityX) > VelocityEpsilon || MathF.Abs(velocityY) > VelocityEpsilon;

    public readonly bool MovementDeltaReachedPixels() => MathF.Abs(deltaX) >= 1f || MathF.Abs(deltaY) >= 1f;

    public void ApplyVelocityToPositionDelta(float deltaTime, float pixelsPerUnit)
    {
        deltaX += velocityX * deltaTime * pixelsPerUnit;
        deltaY += velocityY * deltaTime * pixelsPerUnit;
    }

    public readonly float GetVelocityXInPixels(float pixelsPerUnit) => velocityX * pixelsPerUnit;
    public readonly float GetVelocityYInPixels(float pixelsPerUnit) => velocityY * pixelsPerUnit;

    /// <summary>The delta truncated toward zero and kept within [1 - limit, limit - 1].</summary>
    public readonly int GetDeltaXInt(int limit) => TruncateDelta(deltaX, limit);

    public readonly int GetDeltaYInt(int limit) => TruncateDelta(deltaY, limit);

    // Clamped as a float first so that huge or non-number deltas never overflow the cast.
    private static int TruncateDelta(float delta, int limit) => (int)Math.Clamp(MathF.Truncate(delta), 1 - limit, limit - 1);

    public void SetVelocityX(float value) => velocityX = value != 0f ? value : PseudoZeroX(velocityX);

    public void SetVelocityY(float value) => velocityY = value != 0f ? value : PseudoZeroY(velocityY);

    public void SetVelocityXToPseudoZero() => velocityX = PseudoZeroX(velocityX);

    public void SetVelocityYToPseudoZero() => velocityY = PseudoZeroY(velocityY);

    /// <summary>Keeps only the direction of <paramref name="value"/> when it is large enough.</summary>
    public void SetVelocityDirectionX(float value)
    {
        if (MathF.Abs(value) > PseudoZero)
        {
            velocityX = value < 0f ? -PseudoZero : PseudoZero;
        }
    }

    public void SetVelocityDirectionY(float value)
    {
        if (MathF.Abs(value) >= PseudoZero)
        {
            velocityY = value < 0f ? -PseudoZero : PseudoZero;
        }
    }

    // The horizontal pseudo-zero fades on a second call (strict test); the vertical one stays.
    private static float PseudoZeroX(float old) => MathF.Abs(old) > PseudoZero ? (old < 0f ? -PseudoZero : PseudoZero) : 0f;

    private static float PseudoZeroY(float old) => MathF.Abs(old) >= PseudoZero ? (old < 0f ? -PseudoZero : PseudoZero) : 0f;

    /// <summary>Damps the horizontal velocity by both frictions; never reverses it.</summary>
    public void ApplyFriction(float deltaTime, in Pixel ground, ReadOnlySpan<PixelMaterial> materials)
    {
        if (MathF.Abs(velocityX) <= VelocityEpsilon)
        {
            return;
        }
        var f = MaterialOf(materials).friction * materials[ground.materialIndex].friction * 9.81f * deltaTime;
        velocityX = velocityX > 0f ? MathF.Max(velocityX - f, 0f) : MathF.Min(velocityX + f, 0f);
    }
}
