using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.Rendering;

/// <summary>
/// An orthographic view of the world filling the screen. Screen positions are pixels with the
/// origin at the bottom-left; viewport positions run 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic { get; set; } = true;

    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    public ColorF backgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    public int pixelWidth => GameHost.Require().Screen.width;
    public int pixelHeight => GameHost.Require().Screen.height;
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>The enabled camera tagged "MainCamera", or else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            // Read every frame by the world and the UI, so the walk allocates nothing.
            var objects = GameHost.Require().Objects;
            Camera? firstEnabled = null;
            for (var i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (go.IsDestroyed || !go.activeInHierarchy)
                {
                    continue;
                }
                var components = go.Components;
                for (var j = 0; j < components.Count; j++)
                {
                    if (components[j] is Camera c && !c.IsDestroyed && c.enabled)
                    {
                        if (go.CompareTag("MainCamera"))
                        {
                            return c;
                        }
                        firstEnabled ??= c;
                    }
                }
            }
            return firstEnabled;
        }
    }

    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var unitsPerPixel = 2f * orthographicSize / pixelHeight;
        var p = transform.position;
        return new Vec3(p.X + ((screen.X - (pixelWidth / 2f)) * unitsPerPixel), p.Y + ((screen.Y - (pixelHeight / 2f)) * unitsPerPixel), screen.Z + p.Z);
    }

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var pixelsPerUnit = pixelHeight / (2f * orthographicSize);
        var p = transform.position;
        return new Vec3(((world.X - p.X) * pixelsPerUnit) + (pixelWidth / 2f), ((world.Y - p.Y) * pixelsPerUnit) + (pixelHeight / 2f), world.Z - p.Z);
    }

    public Vec3 ViewportToWorldPoint(Vec3 viewport) =>
        ScreenToWorldPoint(new Vec3(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z));

    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vec3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }
}
