/*
 * Builds a complete small sand world on a headless host and writes the level assets that tests
 * load into it. The constructor enters the host, creates camera, canvas and world objects, and
 * runs one frame. Tests then write images and descriptions into a temporary folder, which serves
 * as the host's asset root, and call LoadLevel, which steps frames until the world reports
 * completion. SandBox and SmallTable share the same two colours, so the pictures convert to known
 * material indices.
 */
using System.Text.Json;
using Sandspan.Engine.Assets;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Physics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.World;
using Sandspan.TestSupport;

namespace Sandspan.Sand.Tests.World;

/// <summary>
/// A small pixel world on a headless host: 64 × 64 chunks at 8 pixels per unit, a square screen
/// and a camera showing 32 × 32 pixels, and its own asset folder for level fixtures.
/// </summary>
public sealed class WorldFixture : IDisposable
{
    /// <summary>
    /// SandBox places its right wall by this constant, not by the constructor's chunk width, so its
    /// picture fits images that are 64 wide.
    /// </summary>
    public const int Chunk = 64;
    public const int Ppu = 8;

    /// <summary>
    /// Both colours serve as image pixels and as the table's colorInImage keys. Changing one in
    /// only one of those places would break the match from picture to material.
    /// </summary>
    public static readonly Rgba32 WallColor = new(40, 40, 60, 255);
    public static readonly Rgba32 SandColor = new(230, 190, 110, 255);

    private readonly TempFolder _assets;

    /// <summary>
    /// The defaults show 32 × 32 pixels: a half-height of 2 units is 2 × 2 × 8 = 32 pixels, and the
    /// square screen gives the same width.
    /// </summary>
    public WorldFixture(int seed = 7, int chunkWidth = Chunk, int chunkHeight = Chunk, int screenWidth = 64, int screenHeight = 64, float cameraSize = 2f)
    {
        _assets = TestHosts.NewFolder();
        AssetRoot = _assets.Path;
        Headless = new HeadlessHost(new HostOptions
        {
            Clock = new ManualClock(),
            AssetRoot = AssetRoot,
            Seed = seed,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        // Entered before any GameObject is made, as those constructors take no host and depend on
        // the current one.
        Headless.Host.Enter();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = camGo.AddComponent<Camera>();
        Camera.orthographicSize = cameraSize;
        Camera.transform.position = new Vec3(0f, 0f, -10f);
        Canvas = NewCanvas();
        var worldGo = new GameObject("SandWorld");
        Collider = worldGo.AddComponent<PolygonCollider2D>();
        // The component is added first and configured afterwards; the first frame runs only once
        // size, camera, canvas and collider are all set.
        Sand = worldGo.AddComponent<SandWorld>();
        Sand.Width = chunkWidth;
        Sand.Height = chunkHeight;
        Sand.PixelsPerUnit = Ppu;
        Sand.Camera = Camera;
        Sand.PixelCanvas = Canvas;
        Sand.Collider = Collider;
        Headless.Step();
    }

    public string AssetRoot { get; }
    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public Camera Camera { get; }
    public PixelCanvas Canvas { get; }
    public PolygonCollider2D Collider { get; }
    public SandWorld Sand { get; }
    /// <summary>
    /// Read from the component at each access. The operator only silences the null warning and
    /// checks nothing.
    /// </summary>
    public PixelWorld World => Sand.PixelWorld!;

    /// <summary>0 empty, 1 wall (static), 2 sand (falls, solid).</summary>
    public static PixelMaterial[] SmallTable() =>
    [
        PixelMaterials.GetDefaultMaterial(),
        new PixelMaterial
        {
            id = PixelMaterialId.Static, behaviour0 = PixelBehaviour.Static, colorInImage = WallColor, color0 = WallColor,
            density = 10f, startHealth = 100f, startTemperature = 20f, meltingTemperature = -273f, boilingTemperature = 1e6f,
        },
        new PixelMaterial
        {
            id = PixelMaterialId.Sand, behaviour0 = PixelBehaviour.MoveLikeSand, behaviour1 = PixelBehaviour.Solid,
            colorInImage = SandColor, color0 = SandColor, density = 2f, friction = 0.5f, gravityScale = 1f, startsAwake = 1,
            startHealth = 100f, startTemperature = 20f, meltingTemperature = -273f, boilingTemperature = 1e6f,
            colorStrategy = PixelColorStrategy.FromImageDarken20, colorDarkenChanceRatio = 0.5f,
        },
    ];

    /// <summary>Writes a level description with parts at the given chunk coordinates.</summary>
    public void WriteLevel(int level, PixelMaterial[]? materials, params (int X, int Y, string Image)[] parts)
    {
        // A null table is written as null and not as an empty one, which lets tests tell the two
        // cases apart.
        var info = new LevelInfo { Level = level, Materials = materials is null ? null : new PixelMaterials(materials) };
        foreach (var (x, y, image) in parts)
        {
            info.AddPart(new LevelPart { Coordinates = new Vec2Int(x, y), ImageReference = new AssetReference(image) });
        }
        // Path and JSON options come from the program's own helpers, so the fixture follows any
        // change to either.
        WriteText(LevelInfo.GetAddressablePath(level), JsonSerializer.Serialize(info, AssetSystem.Json));
    }

    public void WriteImage(string address, int width, int height, Func<int, int, Rgba32> colorAt)
    {
        var pixels = new Rgba32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows follow one another from y 0, so in a 64 wide image pixel (2, 1) lands at 1
                // × 64 + 2 = 66. Row 0 ends up as row 0 of the chunk.
                pixels[(y * width) + x] = colorAt(x, y);
            }
        }
        WriteBytes(address, Texture2D.EncodePng(pixels, width, height));
    }

    public void WriteText(string address, string text) => WriteBytes(address, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string address, byte[] bytes)
    {
        var path = Path.Combine(AssetRoot, address);
        // Addresses contain folders such as DevaZare/Level1, which do not exist in a fresh
        // temporary folder. An existing file at the address is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A walled box with a heap of sand in the air: floor at y 0, walls at x 0 and 63.</summary>
    public static Rgba32 SandBox(int x, int y) =>
        y == 0 || x == 0 || x == Chunk - 1 ? WallColor
        : x is >= 20 and < 40 && y is >= 30 and < 45 ? SandColor
        : new Rgba32(0, 0, 0, 0);

    /// <summary>Starts loading and steps until the world has finished (or the frame limit is hit).</summary>
    public int LoadLevel(int level, int maxFrames = 200)
    {
        // Starts at -1, which no test uses as a level. Only a callback with the requested number
        // ends the loop early; otherwise it runs out of frames and the assertion fails with the
        // level named.
        var loadedWith = -1;
        Sand.LoadLevel(level, l => loadedWith = l);
        for (var i = 0; i < maxFrames && loadedWith != level; i++)
        {
            StepWithFinishedImageJobs();
        }
        Assert.True(loadedWith == level, $"Level {level} did not finish loading.");
        return loadedWith;
    }

    /// <summary>
    /// Waits for the level-image jobs in flight, then steps: the world polls them, so without the
    /// wait the frame of their completion would depend on the machine's speed.
    /// </summary>
    public void StepWithFinishedImageJobs()
    {
        // The awaiter is reached through a static member, so this fixture's host has to be the
        // current one before its jobs are read.
        Host.Enter();
        foreach (var entry in LevelInfo.JobAwaiter.LateUpdateJobs)
        {
            // Only waits for the job. The entry stays in the list, and the following step picks up
            // the result.
            entry.JobHandle.Complete();
        }
        Headless.Step();
    }

    public void Dispose()
    {
        // The host is entered so that its objects are torn down in their own context. The folder
        // goes last, after the host that reads from it.
        Headless.Host.Enter();
        Headless.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Nests canvas, stabilizer and render target. A sub-pixel shift of the stabilizer therefore
    /// moves the drawn image while the canvas object stays in place. Passing false to SetParent
    /// keeps the local transforms as they are.
    /// </summary>
    private static PixelCanvas NewCanvas()
    {
        var go = new GameObject("PixelCanvas");
        var canvas = go.AddComponent<PixelCanvas>();
        var stabilizer = new GameObject("Stabilizer");
        stabilizer.transform.SetParent(go.transform, false);
        var target = new GameObject("RenderTarget");
        target.transform.SetParent(stabilizer.transform, false);
        canvas.Stabilizer = stabilizer.transform;
        canvas.RenderTarget = target.AddComponent<MeshRenderer>();
        return canvas;
    }
}
