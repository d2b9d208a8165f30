using Sandspan.Engine.Core;
using Sandspan.Engine.Physics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.Tests.LevelLoading;
using Sandspan.Sand.World;

namespace Sandspan.Sand.Tests.World;

/// <summary>How the game scene hosts the world: camera, canvas with stabilizer and quad, the sand world with its collider.</summary>
public static class GameWorldSetup
{
    public static SandWorld Create(GameHost host) =>
        Create(host, Level1AssetGenerator.ChunkWidth, Level1AssetGenerator.ChunkHeight, pixelsPerUnit: 10, frameRate: 30);

    /// <summary>The same set-up with other chunks and scale, such as the sandbox scene's (320 × 280 chunks at 8 pixels per unit).</summary>
    public static SandWorld Create(GameHost host, int chunkWidth, int chunkHeight, int pixelsPerUnit, int frameRate)
    {
        host.Enter();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // One chunk height in view, as the world keeps it.
        cam.orthographicSize = chunkHeight / (float)pixelsPerUnit / 2f;
        cam.transform.position = new Vec3(0f, 0f, -10f);
        var canvasGo = new GameObject("PixelCanvas");
        var canvas = canvasGo.AddComponent<PixelCanvas>();
        var stabilizer = new GameObject("Stabilizer");
        stabilizer.transform.SetParent(canvasGo.transform, false);
        var quad = new GameObject("RenderTarget");
        quad.transform.SetParent(stabilizer.transform, false);
        canvas.Stabilizer = stabilizer.transform;
        canvas.RenderTarget = quad.AddComponent<MeshRenderer>();
        var worldGo = new GameObject("SandWorld");
        var sand = worldGo.AddComponent<SandWorld>();
        sand.PixelsPerUnit = pixelsPerUnit;
        sand.Width = chunkWidth;
        sand.Height = chunkHeight;
        sand.SimulationFrameRate = frameRate;
        sand.Camera = cam;
        sand.PixelCanvas = canvas;
        sand.Collider = worldGo.AddComponent<PolygonCollider2D>();
        return sand;
    }
}
