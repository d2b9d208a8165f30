/*
 * Checks how the window's size is chosen for a screen and that the smallest size still leaves the
 * text readable. The first two tests pass made-up work areas to the placement code and compare
 * plain numbers. The last one loads the game scene without a window at the minimum size and
 * measures its texts, which ties that minimum to the real scene.
 */
using Sandspan.Desktop.Platform;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;
using Sandspan.Game.Controls;
using Sandspan.Game.SceneKit;
using Sandspan.Game.Scenes;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

public sealed class WindowFitTests
{
    /// <summary>
    /// Smallest size on a 1920 x 1080 area, shared by the tests below; the last one pins it to 297
    /// x 528.
    /// </summary>
    private static readonly (int, int) Min = WindowPlacement.MinimumSize(SceneStyle.SmallSize, new MonitorArea(0, 0, 1920, 1080));

    /// <summary>
    /// For 1366 x 768 the height limit is 0.9 * 768 = 691.2, and the width follows as 691.2 * 540 /
    /// 960 = 388.8, both cut to 388 x 691. On 640 x 480 the minimum wins over the nine tenths: 297
    /// wide, with the height held to the full 480.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, 540, 960, 388, 691)]
    [InlineData(1280, 720, 540, 960, 364, 648)]
    [InlineData(800, 600, 540, 960, 303, 540)]
    [InlineData(1920, 1080, 540, 960, 540, 960)]
    [InlineData(3840, 2160, 540, 960, 540, 960)]
    [InlineData(1366, 768, 960, 540, 960, 540)]
    [InlineData(640, 480, 540, 960, 297, 480)]
    public void The_first_window_takes_at_most_nine_tenths_of_the_work_area_in_the_games_shape(int workW, int workH, int w, int h, int ew, int eh)
    {
        var work = new MonitorArea(0, 0, workW, workH);
        Assert.Equal((ew, eh), WindowPlacement.Fit(w, h, work, WindowPlacement.MinimumSize(SceneStyle.SmallSize, work)));
    }

    /// <summary>
    /// In the second row the right screen allows 0.9 * 680 = 612 of height, so the width is 344 and
    /// y becomes 720 - 612 = 108. In the third the width limit, 0.9 * 1920 = 1728, decides; the 2:1
    /// shape gives 864, and x becomes 1920 - 1728 = 192.
    /// </summary>
    [Theory]
    // Fits: stays. Too tall for the smaller screen it is on now: fitted again and moved inside.
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(2000, 300, 540, 960, 2000, 108, 344, 612)]
    [InlineData(200, 100, 2400, 1200, 192, 100, 1728, 864)]
    // Above the panel: moved down onto the work area, where it fits.
    [InlineData(200, 0, 1600, 900, 200, 40, 1600, 900)]
    public void A_saved_window_that_no_longer_fits_is_fitted_again(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // A 1920 x 1080 monitor with a 1280 x 720 one to its right, both less a 40-pixel panel at the top.
        MonitorArea[] work = [new(0, 40, 1920, 1040), new(1920, 40, 1280, 680)];
        var fitted = new WindowPlacement(x, y, w, h).ClampTo(work).FitInto(work, Min);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), fitted);
    }

    [Fact]
    public void The_smallest_window_keeps_every_text_of_the_game_scene_at_eleven_pixels_or_more()
    {
        Assert.Equal((297, 528), Min);
        using var folder = TestHosts.NewFolder();
        using var headless = TestHosts.Headless(folder.Path, width: Min.Item1, height: Min.Item2, registerScenes: GameScenes.Register);
        headless.LoadScene(GameScenes.GameIndex);
        // The loading screen must be gone within 600 frames, so that the scene is measured as it
        // is played.
        Assert.True(headless.RunUntil(() => DevaZare.Instance is { LoadingCanvas.activeSelf: false }, 600));
        ControlsPanel.Open();
        // Runs a frame with the controls panel open before its texts are measured.
        headless.Step();
        var small = new List<string>();
        // Inactive texts are included, so panels that are closed at this moment are checked as
        // well.
        foreach (var text in headless.Host.FindObjectsOfType<Text>(includeInactive: true))
        {
            var canvas = text.GetComponentInParent<Canvas>();
            var scale = canvas?.GetMapping(Min.Item1, Min.Item2).Scale ?? 1f;
            // Ratio of the text's height on the canvas to its own height, which brings in scaling
            // by its parents. A height of 0 would divide by zero, so it counts as unscaled.
            var local = text.rectTransform.rect.Height > 0 ? text.rectTransform.canvasRect.Height / text.rectTransform.rect.Height : 1f;
            var px = text.fontSize * scale * local;
            // A 24 unit font at canvas scale 0.5 and local scale 1 gives 12 pixels. The 0.01
            // allows for rounding in the floating-point product.
            if (px < WindowPlacement.MinimumTextPixels - 0.01f)
            {
                small.Add($"{text.gameObject.name} ({text.fontSize} units, {px:0.0} px)");
            }
        }
        Assert.True(small.Count == 0, "texts below the readable size: " + string.Join(", ", small.Distinct()));
    }
}
