using Sandspan.Engine.Core;
using Sandspan.Engine.Physics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.World;

namespace Sandspan.Game.SceneKit;

/// <summary>The sand world of a scene: its pixel canvas, its collider and the host that runs it, looking through the camera.</summary>
public static class SandWorldSetup
{
    /// <summary>
    /// Builds the world; <paramref name="configure"/> sets the scene's own values before the host
    /// wakes up and creates its pixel world.
    /// </summary>
    public static SandWorld Build(Camera cam, int chunkWidth, int chunkHeight, int pixelsPerUnit, Action<SandWorld>? configure = null)
    {
        // Canvas object centred on the camera, the stabiliser below it and the quad below that;
        // shown once the level has loaded.
        var root = new GameObject("Pixel Canvas");
        var canvas = root.AddComponent<PixelCanvas>();
        var stabilizer = new GameObject("Stabilizer");
        stabilizer.transform.SetParent(root.transform, false);
        var quad = new GameObject("Render Target");
        quad.transform.SetParent(stabilizer.transform, false);
        canvas.Stabilizer = stabilizer.transform;
        canvas.RenderTarget = quad.AddComponent<MeshRenderer>();
        root.SetActive(false);

        var collider = new GameObject("World Collider").AddComponent<PolygonCollider2D>();
        var worldObject = new GameObject("Sand World");
        worldObject.SetActive(false);
        var sandWorld = worldObject.AddComponent<SandWorld>();
        sandWorld.PixelCanvas = canvas;
        sandWorld.Camera = cam;
        sandWorld.Collider = collider;
        sandWorld.Width = chunkWidth;
        sandWorld.Height = chunkHeight;
        sandWorld.PixelsPerUnit = pixelsPerUnit;
        configure?.Invoke(sandWorld);
        worldObject.SetActive(true);
        return sandWorld;
    }
}
