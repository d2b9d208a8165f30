using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.Rendering;

/// <summary>One live particle, in world units.</summary>
public struct Particle
{
    public Vec2 position;
    public Vec2 velocity;
    public float age;
    public float lifetime;
    public float size;
    public ColorF color;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => lifetime <= 0 ? 1f : Math.Clamp(age / lifetime, 0f, 1f);
}
