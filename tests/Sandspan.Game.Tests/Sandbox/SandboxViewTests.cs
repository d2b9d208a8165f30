/*
 * Checks the sandbox's view, which maps between screen points and world cells. Most checks take a
 * screen point, ask ScreenToCell what lies there, send wheel, mouse or key input through the
 * headless host, and ask again. Input takes effect when a frame runs, so each is followed by a
 * step before the view is read.
 */
using Sandspan.Engine.Input;
using Sandspan.Game.Sandbox;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>Zoom about the pointer, panning, and a view that keeps to the world.</summary>
public sealed class SandboxViewTests
{
    [Fact]
    public void The_wheel_zooms_about_the_pointer_from_the_whole_world_to_sixteen_pixels_a_grain()
    {
        using var s = new SandboxScene(SandboxWorldSize.Big, width: 1280, height: 720);
        var view = s.Controller.View!;
        s.Headless.TapKey(KeyCode.Home);
        // The world's middle, where the whole world shown around it keeps it too.
        var pointer = s.ToScreen(959.5f, 539.5f);
        s.Headless.MoveMouse(pointer);
        s.Headless.Step();
        var cell = view.ScreenToCell(pointer);

        // The notches go both ways and differ in size, and the cell is checked after each one, so
        // drift cannot cancel out by the end.
        foreach (var notches in new[] { 1f, 3f, -2f, 4f, -1f })
        {
            s.Headless.Host.Input.QueueScroll(new Vec2(0f, notches));
            s.Headless.Step();
            var now = view.ScreenToCell(pointer);
            Assert.Equal(cell.X, now.X, 2);
            Assert.Equal(cell.Y, now.Y, 2);
        }

        // Far more notches than needed on purpose: the zoom has to stop at its limit. The way back
        // takes 60, since it covers the full range down to the whole-world zoom.
        Scroll(s, 40);
        Assert.Equal(SandboxView.MaxZoom, view.Zoom, 3);
        Assert.True(view.Zoom >= 8f);
        Scroll(s, -60);
        Assert.Equal(view.WholeWorldZoom, view.Zoom, 3);
        // The whole world fits between the bars.
        var lowerLeft = view.CellToScreen(new Vec2(s.Size.MinX, s.Size.MinY));
        var upperRight = view.CellToScreen(new Vec2(s.Size.MinX + s.Size.Width, s.Size.MinY + s.Size.Height));
        Assert.True(lowerLeft.X >= -0.5f && upperRight.X <= 1280.5f);
        Assert.True(lowerLeft.Y >= view.BottomInset - 0.5f && upperRight.Y <= 720 - view.TopInset + 0.5f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drag_with_the_right_or_middle_button_pans_and_the_view_never_leaves_the_world(int button)
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        var view = s.Controller.View!;
        // The view opens on the world's right edge (the window is wider than the first screen), so it pans left.
        var from = s.ToScreen(500, 500);
        var to = from + new Vec2(120f, -60f);
        var grabbed = view.ScreenToCell(from);
        var before = s.Cells();

        // Press, move and release each get a frame, so the view knows the grab point before the
        // pointer moves.
        s.Headless.Press(from, button);
        s.Headless.Step();
        s.Headless.MoveMouse(to);
        s.Headless.Step();
        s.Headless.Release(to, button);
        s.Headless.Step();

        Assert.Equal(grabbed.X, view.ScreenToCell(to).X, 2);
        Assert.Equal(grabbed.Y, view.ScreenToCell(to).Y, 2);
        // A pan draws nothing.
        Assert.Equal(s.IndexOf(Sand.Pixels.PixelMaterialId.Empty), s.MaterialAt(500, 500));
        // Filled cells are counted rather than compared one by one, because the world is not
        // paused and its grains may move during the drag.
        Assert.Equal(before.Count(p => p.hasValue != 0), s.Cells().Count(p => p.hasValue != 0));

        // Far past the world's lower-left corner: the view stops at its edges.
        s.Headless.Press(to, button);
        s.Headless.Step();
        // Dragging up and to the right pulls the world along and moves the view towards its
        // lower-left corner. That corner must come to rest just above the bottom bar, hence
        // BottomInset in the check.
        s.Headless.MoveMouse(to + new Vec2(5000f, 5000f));
        s.Headless.Step();
        s.Headless.Release(to + new Vec2(5000f, 5000f), button);
        s.Headless.Step();
        var corner = view.ScreenToCell(new Vec2(0f, view.BottomInset));
        Assert.Equal(s.Size.MinX, corner.X, 2);
        Assert.Equal(s.Size.MinY, corner.Y, 2);
    }

    [Fact]
    public void The_arrow_keys_pan_by_screen_pixels_and_page_keys_zoom()
    {
        using var s = new SandboxScene(width: 1280, height: 720);
        var view = s.Controller.View!;
        var middle = new Vec2(640f, 400f);
        var cell = view.ScreenToCell(middle);

        s.Headless.KeyDown(KeyCode.LeftArrow);
        s.Headless.Step(30);
        s.Headless.KeyUp(KeyCode.LeftArrow);
        s.Headless.Step();

        // Half a second at the pan speed, in grains at this zoom.
        var moved = cell.X - view.ScreenToCell(middle).X;
        // Thirty frames are half a second at 60 a second, with one frame of tolerance either way.
        // Dividing by the zoom turns screen pixels into grains: at zoom 2, 100 pixels are 50
        // grains. The difference is positive because panning left lowers the cell under a fixed
        // point.
        Assert.InRange(moved, (SandboxController.KeyPanPixelsPerSecond * 29f / 60f) / view.Zoom, (SandboxController.KeyPanPixelsPerSecond * 31f / 60f) / view.Zoom);

        var zoom = view.Zoom;
        s.Headless.TapKey(KeyCode.PageUp);
        Assert.Equal(zoom * SandboxView.ZoomStep, view.Zoom, 3);
        s.Headless.TapKey(KeyCode.PageDown);
        s.Headless.TapKey(KeyCode.PageDown);
        // One step in and two steps out leave the zoom one step below where it began.
        Assert.Equal(zoom / SandboxView.ZoomStep, view.Zoom, 3);
    }

    /// <summary>
    /// Sends one notch a frame in the direction of the sign, so the limits are reached gradually as
    /// with a real wheel; zero notches do nothing.
    /// </summary>
    private static void Scroll(SandboxScene s, int notches)
    {
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            s.Headless.Host.Input.QueueScroll(new Vec2(0f, Math.Sign(notches)));
            s.Headless.Step();
        }
    }
}
