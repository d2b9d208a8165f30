/*
 * Checks that the sand world advances by counted steps and not by frames or waiting time. The
 * tests draw fixed strokes or single grains, drive pause, step and speed through the keys, and
 * compare whole cell arrays, so one differing pixel is enough to fail. Comparing two runs only
 * makes sense if both reach the drawing with the same input and end on the same step count, which
 * is why the order of pausing, drawing and reading StepsSinceLevelLoad matters.
 */
using Sandspan.Engine.Input;
using Sandspan.Game.Sandbox;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>Pause, single steps and speeds: what the world does, step by step, whatever the frames.</summary>
public sealed class SandboxSteppingTests
{
    [Fact]
    public void Pause_stops_every_pixel_and_a_step_moves_the_world_exactly_one_step()
    {
        using var waited = new SandboxScene();
        using var direct = new SandboxScene();
        // Both scenes get the same input in the same order, so they stand at the same step with
        // the same pixels when they pause. From there only the first one sits through 120 frames.
        foreach (var s in new[] { waited, direct })
        {
            DrawFallingSandAndWater(s);
            s.Headless.TapKey(KeyCode.Space);
            Assert.True(s.World.Paused);
            Assert.True(s.Controller.pausedMark!.activeSelf);
        }
        var steps = waited.World.StepsSinceLevelLoad;
        var paused = waited.Cells();

        waited.Headless.Step(120);

        Assert.Equal(steps, waited.World.StepsSinceLevelLoad);
        Assert.True(paused.AsSpan().SequenceEqual(waited.Cells()), "a pixel moved while paused");

        // F and . each step once; the twin that never waited takes the same two steps.
        foreach (var s in new[] { waited, direct })
        {
            s.Headless.TapKey(KeyCode.F);
            s.Headless.TapKey(KeyCode.Period);
        }
        Assert.Equal(steps + 2, waited.World.StepsSinceLevelLoad);
        Assert.Equal(waited.World.StepsSinceLevelLoad, direct.World.StepsSinceLevelLoad);
        var stepped = waited.Cells();
        // Guards the comparison that follows: if the two steps had moved nothing, the twins would
        // agree without proving anything.
        Assert.False(paused.AsSpan().SequenceEqual(stepped), "the steps moved nothing");
        Assert.True(stepped.AsSpan().SequenceEqual(direct.Cells()), "two steps after a long pause differ from two steps at once");
        Assert.True(waited.World.Paused);
    }

    [Fact]
    public void The_same_steps_give_the_same_world_at_every_speed()
    {
        // Fast runs several steps a frame, so it goes first and the others run as many steps as it did.
        var steps = 240;
        var worlds = new List<Pixel[]>();
        var frames = new List<int>();
        foreach (var speed in new[] { SandboxSpeed.Fast, SandboxSpeed.Normal, SandboxSpeed.Slow })
        {
            using var s = new SandboxScene();
            // Pausing before drawing keeps the strokes out of the comparison. In a running world,
            // a fast run would take more steps than a slow one while the strokes are drawn.
            s.Headless.TapKey(KeyCode.Space);
            // Normal is the speed a scene opens with, so one tap of plus or minus reaches either
            // of the others.
            if (speed != SandboxSpeed.Normal)
            {
                s.Headless.TapKey(speed == SandboxSpeed.Slow ? KeyCode.Minus : KeyCode.Plus);
            }
            Assert.Equal(speed, s.Controller.Speed);
            DrawFallingSandAndWater(s);
            var start = s.World.StepsSinceLevelLoad;
            var frame = s.Headless.FrameCount;
            s.Headless.KeyDown(KeyCode.Space);
            s.Headless.KeyUp(KeyCode.Space);
            Assert.True(s.Headless.RunUntil(() => s.World.StepsSinceLevelLoad >= start + steps, 2000));
            // The fast run can pass its goal: from 238 a frame of four steps ends at 242. That
            // count becomes the goal of the later runs, which take at most one step a frame and so
            // stop on it exactly.
            steps = s.World.StepsSinceLevelLoad - start;
            frames.Add(s.Headless.FrameCount - frame);
            worlds.Add(s.Cells());
        }

        // The lists follow the order of the loop: index 0 is fast, 1 normal and 2 slow.
        Assert.True(worlds[1].AsSpan().SequenceEqual(worlds[0]), "fast differs from normal");
        Assert.True(worlds[1].AsSpan().SequenceEqual(worlds[2]), "slow differs from normal");
        // Two or four steps a frame fast, one normal, one every fourth frame slow.
        Assert.InRange(frames[0], steps / 4, (steps / 2) + 2);
        // For 240 steps the ranges are 60 to 122 frames for fast, 240 to 242 for normal and 952 to
        // 968 for slow; the slack takes up the frames at either end.
        Assert.InRange(frames[1], steps, steps + 2);
        Assert.InRange(frames[2], (4 * steps) - 8, (4 * steps) + 8);
    }

    [Fact]
    public void Sand_drawn_while_paused_stays_put_until_a_step_or_the_resume()
    {
        using var s = new SandboxScene();
        s.Headless.TapKey(KeyCode.Space);
        DrawFallingSandAndWater(s);
        var sand = s.IndexOf(PixelMaterialId.Sand);
        // This cell lies on the sand stroke, which runs from 380 to 430 at height 500, so it shows
        // both that the sand was drawn and, later, that it fell away.
        Assert.Equal(sand, s.MaterialAt(400, 500));
        var drawn = s.Cells();

        s.Headless.Step(30);
        Assert.True(drawn.AsSpan().SequenceEqual(s.Cells()));

        s.Headless.TapKey(KeyCode.F);
        Assert.False(drawn.AsSpan().SequenceEqual(s.Cells()));

        s.Headless.TapKey(KeyCode.Space);
        s.Headless.StepSeconds(2);
        Assert.NotEqual(sand, s.MaterialAt(400, 500));
    }

    [Fact]
    public void Grains_fall_in_the_world_s_first_and_last_columns_and_from_its_top_row_onto_its_floor_and_stay_in_it()
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        // C clears the landscape, sand included, so the count of four further down can only be
        // these grains. Home brings the whole world into view, so its outermost cells can be
        // clicked, and the pause holds each grain where it is put.
        s.Headless.TapKey(KeyCode.C);
        s.Headless.TapKey(KeyCode.Home);
        s.Headless.TapKey(KeyCode.Space);
        for (var i = 0; i < 4; i++)
        {
            // Four taps bring the brush down to a single cell; the size is asserted because a
            // wider brush would spoil the count of grains.
            s.Headless.TapKey(KeyCode.LeftBracket);
        }
        Assert.Equal(1, s.Controller.Painter!.Size);
        var grains = new[] { (0, 500), (959, 500), (480, 839), (0, 839) };
        foreach (var (x, y) in grains)
        {
            s.Headless.Click(s.ToScreen(x, y));
        }
        var sand = s.IndexOf(PixelMaterialId.Sand);
        Assert.All(grains, g => Assert.Equal(sand, s.MaterialAt(g.Item1, g.Item2)));

        s.Headless.TapKey(KeyCode.Space);
        s.Headless.StepSeconds(9);

        // Still four grains, so none slipped out past the side columns or through the floor.
        Assert.Equal(4, s.Counts()[sand]);
        Assert.Equal(sand, s.MaterialAt(959, 0));
        Assert.Equal(sand, s.MaterialAt(480, 0));
        // Two grains share column 0, from heights 500 and 839. The later one may rest on the first
        // or slide off beside it, so both are counted over the lowest two rows of columns 0 to 2.
        Assert.Equal(2, Enumerable.Range(0, 3).Count(x => s.MaterialAt(x, 0) == sand) + Enumerable.Range(0, 3).Count(x => s.MaterialAt(x, 1) == sand));
    }

    /// <summary>A stroke of sand and one of water in the air over the first screen.</summary>
    internal static void DrawFallingSandAndWater(SandboxScene s)
    {
        // The strokes are given in cells and converted with the scene's current view. Water is
        // left as the selected material afterwards.
        s.ClickMaterial(PixelMaterialId.Sand);
        s.Headless.Drag(s.ToScreen(380, 500), s.ToScreen(430, 500), steps: 3);
        s.ClickMaterial(PixelMaterialId.Water);
        s.Headless.Drag(s.ToScreen(440, 470), s.ToScreen(500, 480), steps: 3);
    }
}
