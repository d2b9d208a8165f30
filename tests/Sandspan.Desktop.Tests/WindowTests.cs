/*
 * Runs the desktop program in a window for a few frames, then checks the captured pixels and the
 * files it leaves behind. RunGame is the path the tests share: it builds a DesktopApp, runs it to
 * the end and hands back the last captured frame, whose rows count from the bottom up. A test that
 * needs its own scene passes an action that adds one to the host under a name, and starts the run
 * in it. xUnit makes a new WindowTests for every test, so data and screenshots of one test do not
 * reach another.
 */
using Sandspan.Desktop.CommandLine;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.SceneKit;
using Sandspan.Game.Scenes;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

/// <summary>
/// An empty marker class; the name has to match the Collection attribute on the tests.
/// DisableParallelization also keeps them from running beside the tests of other collections.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

// Raylib keeps one window per process, so these run one after another.
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;

    /// <summary>
    /// Run returns only when the frames are done, so the capture and the files in Dir can be read
    /// straight after. A non-zero exit code or a missing screenshot fails the calling test here,
    /// before it looks at a pixel.
    /// </summary>
    private (Rgba32[] Pixels, int Width, int Height) RunGame(int width, int height, int frames = 12, string scene = "Game", Action<GameHost>? extra = null)
    {
        var app = new DesktopApp(
            new CommandLineOptions { Frames = frames, Width = width, Height = height, Scene = scene, DataDir = Dir, ScreenshotPath = Path.Combine(Dir, "shot.png"), Seed = 1 },
            TextWriter.Null)
        {
            ExtraScenes = extra,
        };
        Assert.Equal(0, app.Run());
        Assert.True(File.Exists(Path.Combine(Dir, "shot.png")));
        return app.LastCapture ?? throw new InvalidOperationException("No frame was captured.");
    }

    /// <summary>
    /// Compares the channels one by one and leaves alpha out. The tolerance is inclusive: with 12,
    /// a red of 100 matches 88 to 112.
    /// </summary>
    private static bool Near(Rgba32 a, Rgba32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [WindowFact]
    public void Nearest_filtering_draws_every_texel_as_a_flat_square()
    {
        // A camera 10 world units high over a 16 x 16 sprite 4 units wide: 24 screen pixels per
        // texel, the sprite's bottom-left corner at (78, 326.4).
        using var tex = new Texture2D(16, 16, "Checker") { filterMode = FilterMode.Point };
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // Red tells the column, green the row, and blue jumps between 0 and 200 from one
                // texel to the next, so blending with a side neighbour shows up as a wrong colour.
                // Texel (5, 3) is (80, 48, 0).
                tex.SetPixel(x, y, new Rgba32((byte)(x * 16), (byte)(y * 16), (byte)(((x + y) % 2) * 200)));
            }
        }
        tex.Apply();
        var (px, w, _) = RunGame(540, 960, scene: "crisp-probe", extra: host => GameScenes.AddNamed(host, "crisp-probe", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.orthographicSize = 5;
            cam.transform.position = new Vec3(0, 0, -10);
            var sprite = new GameObject("Sprite");
            sprite.transform.position = new Vec3(0, 0.4f, 0);
            sprite.AddComponent<SpriteRenderer>().sprite = Sprite.Whole(tex, 4);
        }));
        Rgba32 At(int x, int y) => px[(y * w) + x];
        foreach (var (tx, ty) in new[] { (0, 0), (5, 3), (15, 15), (8, 12) })
        {
            var expected = tex.GetPixel(tx, ty);
            var x0 = 78 + (tx * 24);
            // 326.4 rounded up to a whole row. The loops skip two pixels at the edges of the
            // square: texel (5, 3) starts at (198, 399) and is read over x 200 to 219 and y 401 to
            // 420.
            var y0 = 327 + (ty * 24);
            for (var y = y0 + 2; y < y0 + 22; y++)
            {
                for (var x = x0 + 2; x < x0 + 22; x++)
                {
                    Assert.True(At(x, y) == expected, $"texel ({tx},{ty}) at ({x},{y}) is {At(x, y)}, expected {expected}");
                }
            }
        }
    }

    [WindowFact]
    public void The_game_scene_draws_its_hud_in_the_accent_colour()
    {
        var (px, w, h) = RunGame(540, 960, frames: 30);
        Assert.Equal((540, 960), (w, h));
        var accent = SceneStyle.Accent.ToRgba32();
        var accentPixels = px.Count(p => Near(p, accent, 12));
        Assert.True(accentPixels > 300, $"only {accentPixels} accent pixels");
    }

    [WindowFact]
    public void A_landscape_window_letterboxes_the_ui_in_the_middle()
    {
        var (px, w, h) = RunGame(960, 540);
        var mapping = CanvasMapping.Fit(w, h);
        var accent = SceneStyle.Accent.ToRgba32();
        int inside = 0, outside = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (!Near(px[(y * w) + x], accent, 10))
                {
                    continue;
                }
                // One pixel to spare on both sides, as the scaled canvas edges need not fall on
                // whole pixels.
                if (x >= mapping.OffsetX - 1 && x <= mapping.OffsetX + (Canvas.ReferenceWidth * mapping.Scale) + 1)
                {
                    inside++;
                }
                else
                {
                    outside++;
                }
            }
        }
        Assert.True(inside > 200, $"only {inside} accent pixels in the canvas");
        Assert.Equal(0, outside);
    }

    [WindowFact]
    public void Ending_the_run_sends_pause_and_quit_and_writes_preferences()
    {
        RunGame(400, 700, frames: 3, scene: "quit-probe", extra: host => GameScenes.AddNamed(host, "quit-probe", _ =>
            new GameObject("probe").AddComponent<QuitProbe>()));
        var prefs = File.ReadAllText(Path.Combine(Dir, "prefs.json"));
        Assert.Contains("\"paused\"", prefs);
        Assert.Contains("\"quit\"", prefs);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Leaves one key per message, so finding both in prefs.json after the run shows that the
    /// messages arrived and that values set that late still reached the disk.
    /// </summary>
    private sealed class QuitProbe : Behaviour
    {
        protected override void OnApplicationPause(bool paused) => Prefs.SetInt("paused", paused ? 1 : 0);

        protected override void OnApplicationQuit() => Prefs.SetInt("quit", 1);
    }
}
