using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Sandbox;
using Sandspan.Game.Scenes;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;
using Sandspan.Sand.World;

namespace Sandspan.Game.Tests.Sandbox;

public class SandboxSceneBuilderTests
{
    // Material indices of the sandbox's table.
    private const int Rock = 1;
    private const int Sand = 2;
    private const int Water = 3;
    private const int Wood = 4;

    [Fact]
    public void Sandbox_is_registered_and_its_first_screen_is_a_landscape_of_the_calm_materials()
    {
        using var s = new SandboxScene();
        var (h, world) = (s.Headless, s.World);

        Assert.True(h.Host.Scenes.IndexOf(SandboxSceneBuilder.SceneName) > GameScenes.GameIndex);
        Assert.Equal((158, 280), (world.ViewportWidth, world.ViewportHeight));
        // Where the level image put them; nothing has had time to move far.
        Assert.Equal(Rock, world.GetMaterialIndexAt(2, 2));
        Assert.Equal(Rock, world.GetMaterialIndexAt(120, 55));
        Assert.Equal(Water, world.GetMaterialIndexAt(120, 80));
        Assert.Equal(Sand, world.GetMaterialIndexAt(28, 60));
        Assert.Equal(Wood, world.GetMaterialIndexAt(72, 120));
        Assert.Equal(Sand, world.GetMaterialIndexAt(131, 215));
        Assert.True(world.Canvas!.gameObject.activeSelf);
    }

    [Fact]
    public void Left_button_draws_the_picked_material_and_shift_makes_the_brush_big()
    {
        using var s = new SandboxScene();
        var (h, world, controller) = (s.Headless, s.World, s.Controller);
        Assert.Equal(PixelMaterialId.Sand, controller.DrawingMaterialId);

        h.Click(ScreenCentreOf(h, PixelMaterialId.Water));
        Assert.Equal(PixelMaterialId.Water, controller.DrawingMaterialId);

        // Empty air near the top of the view: world pixel (100, 250).
        h.Press(ToScreen(world, 100, 250));
        h.Step();
        Assert.Equal(Water, world.GetMaterialIndexAt(100, 250));
        var small = CountAround(world, 100, 250, Water);
        h.Release(ToScreen(world, 100, 250));
        h.Step();

        h.KeyDown(KeyCode.LeftShift);
        h.Press(ToScreen(world, 60, 250));
        h.Step();
        var big = CountAround(world, 60, 250, Water);
        h.Release(ToScreen(world, 60, 250));
        h.KeyUp(KeyCode.LeftShift);
        h.Step();

        // A circle of 5 covers 9 pixels, one of 20 covers several hundred.
        Assert.Equal(9, small);
        Assert.True(big > 250, $"big brush drew {big} pixels");
    }

    [Fact]
    public void A_stroke_leaves_no_gaps_and_the_palette_never_draws()
    {
        using var s = new SandboxScene();
        var (h, world) = (s.Headless, s.World);

        h.Drag(ToScreen(world, 20, 240), ToScreen(world, 140, 240), steps: 3);
        for (var x = 20; x <= 140; x++)
        {
            Assert.NotEqual(0, world.GetMaterialIndexAt(x, 240));
        }

        // The palette lies over the bottom of the view; a press on it picks, it does not draw.
        h.Click(ScreenCentreOf(h, PixelMaterialId.Lava));
        h.Step();
        Assert.Empty(world.GetAllPixelsToDraw());
    }

    [Fact]
    public void Arrow_keys_pan_the_camera_and_the_viewport_follows()
    {
        using var s = new SandboxScene();
        var (h, world) = (s.Headless, s.World);
        var cam = Camera.main!;
        var start = cam.transform.position;

        h.KeyDown(KeyCode.RightArrow);
        h.Step(30);
        h.KeyUp(KeyCode.RightArrow);
        h.KeyDown(KeyCode.W);
        h.Step(10);
        h.KeyUp(KeyCode.W);
        h.Step();

        // 2 × speed 10 × 1/60 s per frame.
        Assert.Equal(start.X + (30 * 20f / 60f), cam.transform.position.X, 2);
        Assert.Equal(start.Y + (10 * 20f / 60f), cam.transform.position.Y, 2);
        Assert.Equal((cam.transform.position.X * 8f) - 79f, world.ViewPortMinX, 2);
        Assert.Equal((cam.transform.position.Y * 8f) - 140f, world.ViewPortMinY, 2);
    }

    private static Vec2 ToScreen(PixelWorld world, float x, float y)
    {
        var s = world.PixelToScreenPos(x + 0.5f, y + 0.5f);
        return new Vec2(s.X, s.Y);
    }

    private static Vec2 ScreenCentreOf(HeadlessHost h, PixelMaterialId id)
    {
        var button = h.Host.FindObjectsOfType<MaterialButton>().Single(b => b.MaterialId == id);
        var canvas = h.Host.FindObjectsOfType<Canvas>().Single();
        var rect = canvas.GetMapping().ToScreen(((RectTransform)button.transform).canvasRect);
        return new Vec2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
    }

    private static int CountAround(PixelWorld world, int cx, int cy, int index)
    {
        var n = 0;
        for (var y = cy - 12; y <= cy + 12; y++)
        {
            for (var x = cx - 12; x <= cx + 12; x++)
            {
                n += world.GetMaterialIndexAt(x, y) == index ? 1 : 0;
            }
        }
        return n;
    }
}
