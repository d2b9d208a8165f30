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
    public static SandWorld Create(GameHost host)
    {
        host.Enter();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // One chunk height in view, as the world keeps it.
        cam.orthographicSize = Level1AssetGenerator.ChunkHeight / 10f / 2f;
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
        sand.PixelsPerUnit = 10;
        sand.Width = Level1AssetGenerator.ChunkWidth;
        sand.Height = Level1AssetGenerator.ChunkHeight;
        sand.SimulationFrameRate = 30;
        sand.Camera = cam;
        sand.PixelCanvas = canvas;
        sand.Collider = worldGo.AddComponent<PolygonCollider2D>();
        return sand;
    }
}
