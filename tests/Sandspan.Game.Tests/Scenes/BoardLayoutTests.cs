using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Blocks;

namespace Sandspan.Game.Tests.Scenes;

public class BoardLayoutTests
{
    /// <summary>Window sizes with the screen pixels each sand pixel takes (0: not whole at that height).</summary>
    public static TheoryData<int, int, int> Windows => new()
    {
        { 540, 960, 5 },
        { 1080, 1920, 10 },
        { 360, 640, 0 },
        { 960, 540, 0 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_board_is_large_and_clear_of_the_hud_the_tray_and_the_buttons(int width, int height, int wholePixels)
    {
        using var scene = new PlayScene();
        scene.Host.Screen.Resize(width, height);
        scene.Headless.Step(2);
        var cam = scene.Camera;

        var board = ScreenRect(cam, Vec3.Zero, new Vec3(BoardSceneContent.BoardWidth, BoardSceneContent.BoardHeight, 0f) / BoardSceneContent.PixelsPerUnit);
        var perSandPixel = board.Width / BoardSceneContent.BoardWidth;
        if (wholePixels > 0)
        {
            Assert.Equal(wholePixels, perSandPixel, 3);
        }
        if (height > width)
        {
            Assert.True(board.Width >= 0.8f * width, $"the board is {board.Width} of {width} pixels wide");
        }
        Assert.True(board.Height >= 0.42f * height, $"the board is {board.Height} of {height} pixels high");

        var topBar = UiScreenRect(scene, "TopBar");
        Assert.True(topBar.Y >= board.Y + board.Height, "the HUD bar covers the board's top");
        var settings = UiScreenRect(scene, "SettingsButton");
        // A bottom banner is up to 60 dp high (180 reference units): the button row stays above it.
        var bannerStrip = CanvasMapping.Fit(width, height).ToScreen(new Rect(0f, 0f, Canvas.ReferenceWidth, 180f));
        foreach (var name in new[] { "ShovelButton", "RandomColourButton", "SettingsButton", "Tickets" })
        {
            var button = UiScreenRect(scene, name);
            Assert.False(Overlap(button, board), name + " covers the board");
            Assert.False(Overlap(button, bannerStrip), name + " sits under a bottom banner");
        }
        foreach (var piece in scene.Levels.blocks)
        {
            var sprite = piece.GetComponentInChildren<SpriteRenderer>()!;
            var size = sprite.sprite!.Size * new Vec2(sprite.transform.lossyScale.X, sprite.transform.lossyScale.Y);
            var centre = sprite.transform.position;
            var shown = ScreenRect(cam, centre - new Vec3(size / 2f, 0f), centre + new Vec3(size / 2f, 0f));
            Assert.True(shown.Y + shown.Height <= board.Y, piece.name + " reaches into the board");
            Assert.True(shown.Y >= settings.Y + settings.Height, piece.name + " reaches into the button row");
        }
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect ScreenRect(Camera cam, Vec3 min, Vec3 max)
    {
        var a = cam.WorldToScreenPoint(min);
        var b = cam.WorldToScreenPoint(max);
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private static Rect UiScreenRect(PlayScene scene, string name)
    {
        scene.Host.Enter();
        var target = scene.Host.FindObjectsOfType<RectTransform>().Single(t => t.name == name && t.gameObject.activeInHierarchy);
        return target.GetComponentInParent<Canvas>()!.GetMapping().ToScreen(target.canvasRect);
    }
}
