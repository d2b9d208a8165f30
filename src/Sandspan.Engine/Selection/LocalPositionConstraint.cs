using Sandspan.Engine.Core;

namespace Sandspan.Engine.Selection;

/// <summary>Keeps the local position inside a box while enabled (checked after the drag has moved it).</summary>
public sealed class LocalPositionConstraint : Behaviour
{
    public Vec2 Min { get; set; } = new(float.MinValue, float.MinValue);
    public Vec2 Max { get; set; } = new(float.MaxValue, float.MaxValue);

    protected internal override void LateUpdate()
    {
        var p = transform.localPosition;
        transform.localPosition = new Vec3(Math.Clamp(p.X, Min.X, Max.X), Math.Clamp(p.Y, Min.Y, Max.Y), p.Z);
    }
}
