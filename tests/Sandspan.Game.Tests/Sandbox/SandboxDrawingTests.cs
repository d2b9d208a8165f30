/*
 * Drives the sandbox's drawing tools with simulated keys, mouse, wheel and gamepad, then reads the
 * world's cells to see what was drawn. The tests pause the world before they draw, because falling
 * grains would spoil checks of exact cells and counts. Cells are given from the world's lower-left
 * corner; ToScreen turns them into pointer positions and MaterialAt reads them back. Input is only
 * queued until the host steps, so presses and releases are spread over frames where the order
 * matters.
 */
using Sandspan.Engine.Input;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Sandbox;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>Brushes of every size, straight lines, fills of empty space, and a palette that never draws.</summary>
public sealed class SandboxDrawingTests
{
    [Fact]
    public void Brackets_and_ctrl_wheel_size_the_brush_from_one_to_sixty_four_grains_and_the_outline_shows_it()
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        s.Headless.TapKey(KeyCode.Space);
        var painter = s.Controller.Painter!;
        Assert.Equal(5, painter.Size);

        // The brush starts at 5 and a tap takes off one grain, so ten taps go well past the
        // smallest size and show that it stops there.
        for (var i = 0; i < 10; i++)
        {
            s.Headless.TapKey(KeyCode.LeftBracket);
        }
        Assert.Equal(SandboxPainter.MinSize, painter.Size);
        s.Headless.Click(s.ToScreen(640, 545));
        // The square searched is 21 cells on a side, so a larger brush or a second grain nearby
        // would show in the count.
        Assert.Equal(1, CountAround(s, 640, 545, PixelMaterialId.Sand, 10));

        s.Headless.KeyDown(KeyCode.LeftControl);
        // Twenty notches must cover the way from 1 to 64, so a notch has to add more than one
        // grain on average. Each is queued in a frame of its own with Ctrl still held.
        for (var i = 0; i < 20; i++)
        {
            s.Headless.Host.Input.QueueScroll(new Vec2(0f, 1f));
            s.Headless.Step();
        }
        s.Headless.KeyUp(KeyCode.LeftControl);
        s.Headless.Step();
        Assert.Equal(SandboxPainter.MaxSize, painter.Size);

        s.Headless.MoveMouse(s.ToScreen(600, 500));
        s.Headless.Step();
        s.Headless.Click(s.ToScreen(600, 500));
        // A disc 64 grains across: the cells whose middles lie within 32 of the brush's middle.
        var expected = 0;
        // The loop reaches 34 cells each way, past the disc's radius of 32, so no part of the disc
        // is cut off.
        for (var dy = -34; dy <= 34; dy++)
        {
            for (var dx = -34; dx <= 34; dx++)
            {
                expected += SandboxPainter.Covers(64, 0, 0, 0, 0, dx, dy) ? 1 : 0;
            }
        }
        // The expected count comes from the painter's own Covers, so it is first held against
        // geometry: a disc of radius 32 has an area of about 3217.
        Assert.InRange(expected, 3150, 3250);
        // With a reach of 40 the search covers rows 460 to 540, which leaves out the single grain
        // drawn earlier at row 545.
        Assert.Equal(expected, CountAround(s, 600, 500, PixelMaterialId.Sand, 40));

        // The outline under the pointer is that disc's, 64 grains across in the world.
        var outline = s.Controller.outline!.GetComponent<SpriteRenderer>()!;
        Assert.True(outline.enabled);
        // The sum is 69, so the sprite must be 8.625 wide; the last argument is the number of
        // decimals compared.
        Assert.Equal(64f + 4f + 1f, outline.sprite!.Size.X * 8f, 3);
    }

    [Fact]
    public void Shift_drag_draws_a_straight_line_from_where_it_began_to_where_it_ends()
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        s.Headless.TapKey(KeyCode.Space);
        var sand = s.IndexOf(PixelMaterialId.Sand);

        // Shift goes down before the button, so the stroke is a straight line from its first
        // frame. Each move gets its own step, or the detour would never be seen by the game.
        s.Headless.KeyDown(KeyCode.LeftShift);
        s.Headless.Press(s.ToScreen(400, 420));
        s.Headless.Step();
        // A detour on the way: only the ends count.
        s.Headless.MoveMouse(s.ToScreen(500, 540));
        s.Headless.Step();
        // Checked while the button is still held: the line must not leave grains on the way. The
        // same cell is read again at the end, in case the release draws the whole path.
        Assert.NotEqual(sand, s.MaterialAt(500, 540));
        s.Headless.MoveMouse(s.ToScreen(600, 520));
        s.Headless.Step();
        s.Headless.Release(s.ToScreen(600, 520));
        s.Headless.Step();
        s.Headless.KeyUp(KeyCode.LeftShift);
        s.Headless.Step();

        for (var x = 400; x <= 600; x += 10)
        {
            // The line rises 100 cells over 200, half a cell for each one across: at x = 500 it
            // passes y = 470, 70 cells below the detour and far outside the brush.
            var y = 420 + ((x - 400) / 2);
            Assert.Equal(sand, s.MaterialAt(x, y));
        }
        Assert.NotEqual(sand, s.MaterialAt(500, 540));
    }

    [Fact]
    public void A_fill_takes_only_the_empty_cells_joined_to_the_one_clicked()
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        s.Headless.TapKey(KeyCode.Space);
        // A box of rock in the air, open nowhere, with sand already in one corner.
        s.ClickMaterial(PixelMaterialId.Rock);
        s.Headless.TapKey(KeyCode.LeftBracket);
        s.Headless.TapKey(KeyCode.LeftBracket);
        Assert.Equal(3, s.Controller.Painter!.Size);
        // Each side starts at the corner where the last one ended, and the fourth returns to the
        // first. A gap at any corner would let the fill run out into the open world.
        foreach (var (a, b) in new[] { ((400, 420), (520, 420)), ((520, 420), (520, 520)), ((520, 520), (400, 520)), ((400, 520), (400, 420)) })
        {
            s.Headless.Drag(s.ToScreen(a.Item1, a.Item2), s.ToScreen(b.Item1, b.Item2), steps: 4);
        }
        s.ClickMaterial(PixelMaterialId.Sand);
        s.Headless.Click(s.ToScreen(410, 430));
        var before = s.Cells();
        // Counted from the cells rather than worked out from the box's size, since the walls are 3
        // grains thick and reach inside the lines they were drawn along, and the sand takes cells
        // too.
        var emptyInside = 0;
        for (var y = 421; y < 520; y++)
        {
            for (var x = 401; x < 520; x++)
            {
                emptyInside += before[(y * s.Size.Width) + x].hasValue == 0 ? 1 : 0;
            }
        }

        s.ClickMaterial(PixelMaterialId.Water);
        // The fill tool stays chosen after its first use, which the second click at the end of the
        // test relies on.
        s.Headless.TapKey(KeyCode.G);
        s.Headless.Click(s.ToScreen(460, 470));

        var after = s.Cells();
        var water = s.IndexOf(PixelMaterialId.Water);
        var filled = 0;
        for (var i = 0; i < after.Length; i++)
        {
            // Walks the whole world, not just the box, so a leak anywhere is caught. A changed
            // cell must have been empty, must now hold water and must lie strictly inside the
            // walls.
            if (after[i].materialIndex != before[i].materialIndex || after[i].hasValue != before[i].hasValue)
            {
                Assert.True(before[i].hasValue == 0 && after[i].materialIndex == water, $"cell {i} was not empty or did not take water");
                var (x, y) = (i % s.Size.Width, i / s.Size.Width);
                Assert.True(x is > 400 and < 520 && y is > 420 and < 520, $"({x}, {y}) is outside the box");
                filled++;
            }
        }
        Assert.Equal(emptyInside, filled);
        Assert.Equal(s.IndexOf(PixelMaterialId.Sand), s.MaterialAt(410, 430));
        // Clicking on something that is not empty fills nothing.
        s.Headless.Click(s.ToScreen(460, 470));
        Assert.StartsWith("A fill fills empty space", s.Controller.LastMessage);
    }

    [Fact]
    public void A_stroke_leaves_no_gaps_and_the_palette_never_draws()
    {
        using var s = new SandboxScene();
        s.Headless.TapKey(KeyCode.Space);

        // Three steps over 120 cells put the pointer 40 cells further each time, much wider than
        // the brush, so the painter has to join the positions itself. Every cell is checked for
        // that reason.
        s.Headless.Drag(s.ToScreen(340, 520), s.ToScreen(460, 520), steps: 3);
        for (var x = 340; x <= 460; x++)
        {
            Assert.Equal(s.IndexOf(PixelMaterialId.Sand), s.MaterialAt(x, 520));
        }

        // The world is paused, so any difference after the clicks on the palette and the help card
        // could only come from drawing.
        var before = s.Cells();
        s.ClickMaterial(PixelMaterialId.Lava);
        s.ClickButton(SandboxController.HelpButtonName);
        s.Headless.TapKey(KeyCode.Escape);
        Assert.True(before.AsSpan().SequenceEqual(s.Cells()));
    }

    [Fact]
    public void A_gamepad_moves_its_pointer_with_the_left_stick_draws_with_A_picks_with_the_shoulders_and_pauses_and_steps()
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        var input = s.Headless.Host.Input;
        input.QueueGamepadConnection("Test Pad");
        // The mouse sets where the gamepad's pointer starts. The stick then keeps its value until
        // it is queued back to 0, so it pushes for all 20 frames.
        s.Headless.MoveMouse(s.ToScreen(500, 500));
        s.Headless.Step();
        var start = s.Controller.PointerCell;

        input.QueueGamepadAxis(GamepadAxis.LeftX, 1f);
        s.Headless.Step(20);
        input.QueueGamepadAxis(GamepadAxis.LeftX, 0f);
        s.Headless.Step();
        var moved = s.Controller.PointerCell;
        Assert.True(moved.X > start.X + 20, $"the pointer went from {start} to {moved}");
        Assert.Equal(start.Y, moved.Y);

        Pad(s, GamepadButton.Y);
        Assert.True(s.World.Paused);
        // Sand is chosen when the sandbox opens, and the right shoulder moves on to the next
        // material, water.
        Pad(s, GamepadButton.RightShoulder);
        Assert.Equal(PixelMaterialId.Water, s.Controller.DrawingMaterialId);
        input.QueueGamepadButton(GamepadButton.A, true);
        s.Headless.Step();
        input.QueueGamepadButton(GamepadButton.A, false);
        s.Headless.Step();
        // PointerCell is in world coordinates while MaterialAt adds the world's lower-left corner,
        // so that corner is taken off first.
        Assert.Equal(s.IndexOf(PixelMaterialId.Water), s.MaterialAt(moved.X - s.Size.MinX, moved.Y - s.Size.MinY));

        var steps = s.World.StepsSinceLevelLoad;
        // Pad runs two frames but the paused world must advance by exactly one step, so holding or
        // releasing the button adds none.
        Pad(s, GamepadButton.X);
        Assert.Equal(steps + 1, s.World.StepsSinceLevelLoad);
        Pad(s, GamepadButton.Select);
        Assert.Equal("Undone: stroke", s.Controller.LastMessage);
    }

    /// <summary>
    /// Press and release get a frame each, so the game sees the button go down and come up, and the
    /// next call counts as a new press.
    /// </summary>
    private static void Pad(SandboxScene s, GamepadButton button)
    {
        s.Headless.Host.Input.QueueGamepadButton(button, true);
        s.Headless.Step();
        s.Headless.Host.Input.QueueGamepadButton(button, false);
        s.Headless.Step();
    }

    /// <summary>
    /// Looks through a square with both ends included, so a reach of 10 covers 21 by 21 cells, or
    /// 441.
    /// </summary>
    private static int CountAround(SandboxScene s, int cx, int cy, PixelMaterialId id, int reach)
    {
        var index = s.IndexOf(id);
        var n = 0;
        for (var y = cy - reach; y <= cy + reach; y++)
        {
            for (var x = cx - reach; x <= cx + reach; x++)
            {
                n += s.MaterialAt(x, y) == index ? 1 : 0;
            }
        }
        return n;
    }
}
