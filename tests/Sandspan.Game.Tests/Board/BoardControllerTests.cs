using Sandspan.Engine.Mathematics;
using Sandspan.Game.Board;
using static Sandspan.Sand.Pixels.PixelMaterialId;

namespace Sandspan.Game.Tests.Board;

/// <summary>The board controller: start sequence, colour table, settle check and free drawing.</summary>
public class BoardControllerTests
{
    [Fact]
    public void The_start_sequence_sets_the_rates_loads_level_one_and_lifts_the_cover_after_five_seconds()
    {
        using var scene = BoardScene.Open(untilReady: false);
        scene.Headless.Step(2);
        var board = scene.Board;
        Assert.Equal(30, scene.Host.Time.TargetFrameRate);
        Assert.Equal(1, scene.Host.Time.VSyncCount);
        Assert.Equal(30, scene.World.FrameRate);
        Assert.Equal(1, scene.World.Level);
        Assert.True(board.LoadingCanvas!.activeSelf);
        Assert.True(board.IsInvoking(nameof(DevaZare.CheckCollider)));
        // The board plays with the table whose colours sit at 11 to 17.
        Assert.Equal(Red, board.pixelMaterials!.Materials![12].id);
        scene.Headless.StepSeconds(5.0);
        Assert.True(board.LoadingCanvas.activeSelf);
        scene.Headless.StepSeconds(0.25);
        Assert.False(board.LoadingCanvas.activeSelf);
        Assert.True(board.GameCanvas!.Root.activeSelf);
        Assert.False(board.isDraw);
    }

    [Theory]
    [InlineData(11, Orange)]
    [InlineData(12, Red)]
    [InlineData(13, Yellow)]
    [InlineData(14, Pink)]
    [InlineData(15, Green)]
    [InlineData(16, Blue)]
    [InlineData(17, Purple)]
    [InlineData(18, Orange)]
    [InlineData(0, Orange)]
    public void Material_indices_map_to_colour_ids_and_the_table_gives_every_colour(int index, Sandspan.Sand.Pixels.PixelMaterialId id)
    {
        using var scene = BoardScene.Open(untilReady: false);
        var board = scene.Board;
        Assert.Equal(id, board.GetPixelMaterialId(index));
        Assert.NotEqual(0f, board.GetMaterialColor(id).A);
        // Water has no colour in the table, and the lookup answers with fully transparent black
        // instead of failing.
        Assert.Equal(new ColorF(0, 0, 0, 0), board.GetMaterialColor(Water));
        // The board's table holds the colours at the fixed indices.
        if (index is >= 11 and <= 17)
        {
            Assert.Equal(id, board.pixelMaterials!.Materials![index].id);
        }
    }

    [Fact]
    public void Sand_still_moving_starts_one_clear_check_only_once_it_has_settled()
    {
        using var scene = BoardScene.Open();
        var board = scene.Board;
        // A heap dropped from high up keeps falling and sliding for a while.
        scene.Fill(30, 59, 60, 80, Yellow);
        var starts = 0;
        // Starts as true and is combined with &=, so a single check begun while the sand was
        // unsettled leaves it false.
        var settledAtStart = true;
        var raised = false;
        for (var i = 0; i < 300; i++)
        {
            scene.Headless.Step();
            // The settle check lowers its flag exactly when it starts a clear check.
            if (raised && !board.checkPixelsLayer)
            {
                starts++;
                settledAtStart &= board.colliderUpdate;
            }
            raised = board.checkPixelsLayer;
        }
        Assert.Equal(1, starts);
        Assert.True(settledAtStart);
        // The heap does not reach from wall to wall, so the clear check must leave all 630 grains
        // in place.
        Assert.Equal(21 * 30, scene.Count(Yellow));
    }

    [Fact]
    public void Free_drawing_follows_the_mouse_only_when_switched_on()
    {
        using var scene = BoardScene.Open();
        scene.Play();
        var board = scene.Board;
        var world = scene.World;
        var from = world.PixelToScreenPos(10f, 60f);
        var to = world.PixelToScreenPos(80f, 60f);
        // The same drag is made with drawing off and then on, so the switch is what accounts for
        // the different results.
        scene.Headless.Drag(new Vec2(from.X, from.Y), new Vec2(to.X, to.Y), 8);
        scene.Headless.Step();
        Assert.Equal(0, scene.Sand());

        // F2 switches free drawing on and shows the palette; a swatch picks the colour.
        scene.Headless.TapKey(Sandspan.Engine.Input.KeyCode.F2);
        Assert.True(board.isDraw);
        scene.Click("Purple Button");
        Assert.Equal(Purple, board.DrawingMaterialId);
        scene.Headless.Drag(new Vec2(from.X, from.Y), new Vec2(to.X, to.Y), 8);
        scene.Headless.Step();
        // A lower bound for a stroke from column 10 to column 80, not an exact stamp count.
        Assert.True(scene.Count(Purple) > 70);

        // Touches on the left 40 % of the screen never draw; the first touch right of it does.
        board.DrawingMaterialId = Green;
        var y = world.PixelToScreenPos(40f, 70f).Y;
        // 0.39 lies just inside the left zone and 0.5 clearly outside it.
        var left = new Vec2(0.39f * scene.Host.Screen.width, y);
        var right = new Vec2(0.5f * scene.Host.Screen.width, y);
        scene.Headless.Touch(0, left, Sandspan.Engine.Input.TouchPhase.Began);
        scene.Headless.Step(2);
        Assert.Equal(0, scene.Count(Green));
        // The first finger stays down while the second lands, so a touch held in the left zone
        // must not keep another one from drawing.
        scene.Headless.Touch(0, left, Sandspan.Engine.Input.TouchPhase.Stationary);
        scene.Headless.Touch(1, right, Sandspan.Engine.Input.TouchPhase.Began);
        scene.Headless.Step(2);
        Assert.True(scene.Count(Green) > 0);
    }

    [Fact]
    public void A_stroke_ends_over_the_hud_and_starts_again_with_one_stamp_on_the_board()
    {
        using var scene = BoardScene.Open();
        scene.Play();
        var board = scene.Board;
        var world = scene.World;
        board.isDraw = true;
        board.DrawingMaterialId = Purple;
        var a = world.PixelToScreenPos(20f, 60f);
        var b = world.PixelToScreenPos(70f, 60f);
        // The score bar at the top of the screen.
        var overHud = new Vec2(scene.Host.Screen.width / 2f, scene.Host.Screen.height - 60f);
        scene.Headless.Press(new Vec2(a.X, a.Y));
        // Each pointer position gets its own step. Without one over the HUD, the controller would
        // only see a jump from a to b and the stroke would not be broken.
        scene.Headless.Step();
        scene.Headless.MoveMouse(overHud);
        scene.Headless.Step();
        scene.Headless.MoveMouse(new Vec2(b.X, b.Y));
        scene.Headless.Step();
        scene.Headless.Release(new Vec2(b.X, b.Y));
        scene.Headless.Step(3);
        // Two 5 x 5 stamps; a line from the first point to the second would draw far more.
        Assert.Equal(2 * 25, scene.Count(Purple));
    }
}
