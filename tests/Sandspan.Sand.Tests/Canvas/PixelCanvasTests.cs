/*
 * Covers the canvas that shows the world's viewport as a texture: its size and border, its
 * rectangle and pixel writers, its fit to the camera, and what rendered frames put into it. Tests
 * of the canvas alone build one with NewCanvas and call Reinitialize before drawing, which sets
 * the size and clears the buffer; the others load a TestWorld and step its host. Colours are read
 * from colorBuffer, stored row by row, and a rise in the texture's Version shows that it was
 * marked for upload.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.Pixels;
using Sandspan.TestSupport;
using TestWorld = Sandspan.Sand.Tests.World.PixelWorldDrawingTests.TestWorld;

namespace Sandspan.Sand.Tests.Canvas;

public class PixelCanvasTests
{
    /// <summary>
    /// The four channels differ from one another here and in Ink, so swapped channels would show up
    /// as a wrong colour.
    /// </summary>
    private static readonly Rgba32 Background = new(9, 8, 7, 6);
    private static readonly Rgba32 Ink = new(200, 100, 50, 255);

    [Fact]
    public void Viewport_of_158_by_280_gives_a_bordered_canvas_cleared_to_the_clear_colour()
    {
        using var h = TestHosts.Headless();
        var canvas = NewCanvas(out var quad);
        // Set before Reinitialize, because that call does the clearing.
        canvas.ClearColor = new Rgba32(1, 2, 3, 4);

        canvas.Reinitialize(158, 280);

        // One border cell on each side makes 158 x 280 into 160 x 282, and at 4 bytes per cell
        // that is 180,480 bytes.
        Assert.Equal(160, canvas.Width);
        Assert.Equal(282, canvas.Height);
        Assert.Equal(180_480, canvas.ColorBufferByteCount);
        Assert.Same(canvas.canvasTexture, quad.texture);
        Assert.Equal(FilterMode.Point, canvas.canvasTexture!.filterMode);
        Assert.All(canvas.colorBuffer.ToArray(), c => Assert.Equal(new Rgba32(1, 2, 3, 4), c));
    }

    [Fact]
    public void Resizing_replaces_the_texture_clears_it_and_marks_it_for_upload()
    {
        using var h = TestHosts.Headless();
        var canvas = NewCanvas(out var quad);
        canvas.Reinitialize(4, 4);
        canvas.SetFilledRect(0, 0, 6, 6, 255, 255, 255, 255);
        var version = canvas.canvasTexture!.Version;

        // The size is unchanged, yet the painted cells must still be cleared and the version must
        // rise.
        canvas.Reinitialize(4, 4);
        Assert.True(canvas.canvasTexture.Version > version);
        Assert.All(canvas.colorBuffer.ToArray(), c => Assert.Equal(Rgba32.Clear, c));

        // Keeps hold of the old texture, so that its disposal can be checked after the canvas has
        // moved on to a new one.
        var old = canvas.canvasTexture;
        canvas.Reinitialize(10, 3);
        Assert.True(old.IsDisposed);
        Assert.Equal((12, 5), (canvas.canvasTexture.width, canvas.canvasTexture.height));
        Assert.Same(canvas.canvasTexture, quad.texture);
        Assert.Equal(60, canvas.colorBuffer.Length);
    }

    // Canvas of 6 x 5 (a 4 x 3 viewport); expected cells as "x,y" where the ink lands.
    [Theory]
    [InlineData("filled", 1, 1, 2, 2, "1,1 2,1 1,2 2,2")]
    [InlineData("filled past the top-right corner", 4, 3, 10, 10, "4,3 5,3 4,4 5,4")]
    [InlineData("filled at the last cell", 5, 4, 1, 1, "5,4")]
    [InlineData("filled from a negative x", -1, 0, 3, 3, "")]
    [InlineData("filled from a negative y", 0, -2, 3, 3, "")]
    [InlineData("filled from beyond the right edge", 6, 0, 2, 2, "")]
    [InlineData("filled from beyond the top edge", 0, 5, 2, 2, "")]
    [InlineData("filled without width", 1, 1, 0, 3, "")]
    [InlineData("filled with negative width", 3, 1, -2, 3, "")]
    [InlineData("filled with a huge size", 2, 2, int.MaxValue, int.MaxValue, "2,2 3,2 4,2 5,2 2,3 3,3 4,3 5,3 2,4 3,4 4,4 5,4")]
    [InlineData("outline", 1, 1, 4, 3, "1,1 2,1 3,1 4,1 1,3 2,3 3,3 4,3 1,2 4,2")]
    [InlineData("outline past the right edge", 3, 0, 5, 3, "3,0 4,0 5,0 3,2 4,2 5,2 3,1")]
    [InlineData("outline past the top edge", 0, 3, 2, 4, "0,3 1,3 0,4 1,4")]
    [InlineData("outline of one cell", 2, 2, 1, 1, "2,2")]
    [InlineData("outline from a negative x", -1, 1, 4, 2, "")]
    public void Rectangle_helpers_stay_on_the_canvas(string kind, int xMin, int yMin, int width, int height, string inked)
    {
        using var h = TestHosts.Headless();
        var canvas = NewCanvas(out _);
        canvas.ClearColor = Background;
        canvas.Reinitialize(4, 3);

        // The prefix of the case name picks the helper. In both, a start cell off the canvas draws
        // nothing, even if the rectangle would reach onto it, while an overlong size is clipped.
        // The outline from x = 3 with width 5 has its right side at x = 7, so row 1 keeps only its
        // left cell. With int.MaxValue as the size, start plus size does not fit in an int, and
        // the clipping must still hold.
        if (kind.StartsWith("outline", StringComparison.Ordinal))
        {
            canvas.SetRect(xMin, yMin, width, height, Ink.R, Ink.G, Ink.B, Ink.A);
        }
        else
        {
            canvas.SetFilledRect(xMin, yMin, width, height, Ink.R, Ink.G, Ink.B, Ink.A);
        }

        // The empty case is handled apart because splitting an empty string gives one empty entry,
        // which int.Parse rejects.
        var expected = inked.Length == 0 ? new HashSet<(int, int)>() : inked.Split(' ').Select(s => (int.Parse(s.Split(',')[0]), int.Parse(s.Split(',')[1]))).ToHashSet();
        for (var y = 0; y < canvas.Height; y++)
        {
            for (var x = 0; x < canvas.Width; x++)
            {
                // Each cell is compared, so ink outside the expected set fails as well as missing
                // ink.
                Assert.True((expected.Contains((x, y)) ? Ink : Background) == canvas.colorBuffer[(y * canvas.Width) + x], $"{kind}: cell ({x},{y})");
            }
        }
    }

    [Fact]
    public void Pixel_writers_round_colours_to_even_and_ignore_positions_off_the_canvas()
    {
        using var h = TestHosts.Headless();
        var canvas = NewCanvas(out _);
        canvas.Reinitialize(2, 2);

        canvas.SetPixel(0, 0, new ColorF(0.5f, 1f, 0f, 2f));
        canvas.SetPixel(3, 3, Ink);
        // Each axis needs its own check: by index alone, (4, 0) would be 0 * 4 + 4, which is the
        // cell (0, 1).
        canvas.SetPixel(4, 0, Ink);
        canvas.SetPixel(0, -1, Ink);
        canvas.SetPixel(-1, 0, 1, 2, 3, 4);

        // 0.5 × 255 = 127.5 rounds to the even 128; an over-bright channel saturates.
        Assert.Equal(new Rgba32(128, 255, 0, 255), canvas.colorBuffer[0]);
        Assert.Equal(Ink, canvas.colorBuffer[15]);
        // The canvas has 4 x 4 = 16 cells and two were written, so the calls with positions off
        // the canvas left no trace.
        Assert.Equal(14, canvas.colorBuffer.ToArray().Count(c => c == Rgba32.Clear));
    }

    [Fact]
    public void Static_helpers_address_bytes_row_by_row_and_add_with_wrap_around()
    {
        var buffer = new byte[3 * 2 * 4];

        PixelCanvas.SetPixel(buffer, 3, 2, 1, 10, 20, 30, 250);
        // Sums wrap at 256 instead of saturating: 10 + 250 and 250 + 10 both give 260, stored as
        // 4.
        PixelCanvas.AddToPixel(buffer, 3, 2, 1, 250, 1, 1, 10);
        // The arguments after the buffer are width, x and y. Here x = 3 is past the row, and below
        // y = 2 is past the second row, which only the buffer's length can tell.
        PixelCanvas.SetPixel(buffer, 3, 3, 0, 1, 1, 1, 1);
        PixelCanvas.SetPixel(buffer, 3, 0, 2, 1, 1, 1, 1);
        PixelCanvas.AddToPixel(buffer, 3, -1, 0, 1, 1, 1, 1);

        // (1 * 3 + 2) * 4 = 20, the index of the cell's first byte.
        Assert.Equal(20, PixelCanvas.CoordinatesToIndex(2, 1, 3));
        Assert.Equal(new byte[] { 4, 21, 31, 4 }, buffer[20..24]);
        // Of 24 bytes only the four of the one valid cell are non-zero.
        Assert.Equal(20, buffer.Count(b => b == 0));
    }

    [Fact]
    public void Matching_the_camera_covers_its_view_plus_one_canvas_pixel_per_side()
    {
        using var h = TestHosts.Headless(width: 540, height: 960);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 14f;
        cam.transform.position = new Vec3(3f, 4f, -10f);
        var canvas = NewCanvas(out var quad);
        canvas.transform.position = new Vec3(0, 0, 5f);
        // 28 units at 10 pixels per unit: 280 rows, 157.5 columns rounded up to 158.
        canvas.Reinitialize(158, 280);

        canvas.MatchCamera(cam);

        var w = 28f * 540f / 960f;
        // One canvas pixel is w / 158 units wide, and the quad is larger than the view by one on
        // each side. In height that is 28 + 2 * 0.1 = 28.2.
        Assert.Equal(w + (2f * w / 158f), quad.transform.localScale.X, 4);
        Assert.Equal(28f + (2f * 28f / 280f), quad.transform.localScale.Y, 4);
        // X and Y come from the camera, while the canvas keeps its own Z of 5.
        Assert.Equal(new Vec3(3f, 4f, 5f), canvas.transform.position);
    }

    [Fact]
    public void A_rendered_frame_shows_each_world_pixel_at_its_canvas_cell_with_a_one_pixel_border()
    {
        using var t = TestWorld.Load();
        var versionAfterLoad = t.Canvas.canvasTexture!.Version;
        Assert.All(t.Canvas.colorBuffer.ToArray(), c => Assert.Equal(Rgba32.Clear, c));

        t.World.DrawPixelAt(7, 9, PixelMaterialId.Water);
        t.Host.Step();

        Assert.Equal((18, 18), (t.Canvas.Width, t.Canvas.Height));
        Assert.True(t.Canvas.canvasTexture.Version > versionAfterLoad);
        // Canvas cell (cx, cy) shows world pixel (cx - 1, cy - 1) with the viewport at the origin.
        Assert.Equal(TestWorld.WaterColour, Cell(t.Canvas, 8, 10));
        Assert.Equal(TestWorld.WaterColour, Cell(t.Canvas, 2, 13));
        Assert.Equal(TestWorld.WaterColour, Cell(t.Canvas, 3, 14));
        Assert.Equal(Rgba32.Clear, Cell(t.Canvas, 4, 14));
        // Border cells show the world just outside the 16 x 16 viewport: (0, 0) is world pixel
        // (-1, -1) and (17, 4) is (16, 3).
        Assert.Equal(TestWorld.RockColour, Cell(t.Canvas, 0, 0));
        Assert.Equal(TestWorld.RockColour, Cell(t.Canvas, 17, 4));
        Assert.Equal(Rgba32.Clear, Cell(t.Canvas, 17, 5));
    }

    [Fact]
    public void Frames_without_steps_or_drawing_do_not_touch_the_canvas()
    {
        using var t = TestWorld.Load();
        t.World.DrawPixelAt(7, 9, PixelMaterialId.Water);
        // Brings the canvas up to date with the drawn pixel before its version and colours are
        // noted.
        t.Host.Step();
        var version = t.Canvas.canvasTexture!.Version;
        var before = t.Canvas.colorBuffer.ToArray();

        t.Host.Step(3);

        Assert.Equal(version, t.Canvas.canvasTexture.Version);
        Assert.Equal(before, t.Canvas.colorBuffer.ToArray());
    }

    [Fact]
    public void Cells_of_chunks_still_loading_keep_their_colour()
    {
        using var t = TestWorld.Load();
        var marker = new Rgba32(1, 2, 3, 4);
        // Paints the whole canvas, border included, so that any cell the next frame writes stands
        // out.
        t.Canvas.SetFilledRect(0, 0, t.Canvas.Width, t.Canvas.Height, marker.R, marker.G, marker.B, marker.A);

        // The new view lies in chunks 5 and 6, which start loading in this frame.
        t.World.MoveCameraToPixelPos(t.Camera, 100, 8);
        // Idle frames leave the canvas alone, so without something drawn an untouched marker would
        // prove nothing about loading chunks.
        t.World.DrawPixelAt(101, 9, PixelMaterialId.Water);
        t.Host.Step();

        // The view is 16 pixels wide and centred on 100, so it starts at 100 - 8 = 92.
        Assert.Equal(92f, t.World.ViewPortMinX);
        Assert.All(t.Canvas.colorBuffer.ToArray(), c => Assert.Equal(marker, c));

        // Once they have loaded, a rendered frame shows them.
        Assert.True(t.Host.RunUntil(() => t.World.ActiveChunks.Where(c => c.X is 5 or 6).All(c => c.LoadingFinished), 20_000));
        // Draws again to make the next frame render, now that the chunks have loaded.
        t.World.DrawPixelAt(101, 9, PixelMaterialId.Water);
        t.Host.Step();
        Assert.Equal(TestWorld.RockColour, Cell(t.Canvas, 0, 0));
    }

    private static Rgba32 Cell(PixelCanvas canvas, int x, int y) => canvas.colorBuffer[(y * canvas.Width) + x];

    /// <summary>
    /// Builds the canvas with a Stabilizer child and the quad below that, and sets both references
    /// by hand, so they are in place before Reinitialize or MatchCamera is called. The quad is
    /// handed out so that tests can check its texture and scale. Callers here create a headless
    /// host first.
    /// </summary>
    internal static PixelCanvas NewCanvas(out MeshRenderer quad)
    {
        var go = new GameObject("PixelCanvas");
        var canvas = go.AddComponent<PixelCanvas>();
        var stabilizer = new GameObject("Stabilizer");
        stabilizer.transform.SetParent(go.transform, false);
        var target = new GameObject("RenderTarget");
        target.transform.SetParent(stabilizer.transform, false);
        quad = target.AddComponent<MeshRenderer>();
        canvas.Stabilizer = stabilizer.transform;
        canvas.RenderTarget = quad;
        return canvas;
    }
}
