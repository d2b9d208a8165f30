/*
 * Measures the play scene in screen pixels at several window sizes and checks that nothing on it
 * collides. Each test resizes the window, steps two frames so that the layout is that of the new
 * size, and then turns everything into screen rectangles. ScreenRect does this for world objects
 * through the camera, UiScreenRect for UI elements through their canvas mapping. Overlap and
 * Inside then compare the rectangles, whose y grows upwards, so Y is the lower edge and Y + Height
 * the upper one.
 */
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

        // The board's lower left corner is the world origin, and its size in sand pixels divided
        // by PixelsPerUnit gives its size in world units.
        var board = ScreenRect(cam, Vec3.Zero, new Vec3(BoardSceneContent.BoardWidth, BoardSceneContent.BoardHeight, 0f) / BoardSceneContent.PixelsPerUnit);
        var perSandPixel = board.Width / BoardSceneContent.BoardWidth;
        // Zero marks the sizes where a sand pixel does not cover a whole number of screen pixels,
        // so there is no exact value to compare.
        if (wholePixels > 0)
        {
            Assert.Equal(wholePixels, perSandPixel, 3);
        }
        // Only portrait windows owe the board most of their width: at 540 x 960 it must be at
        // least 432 pixels wide. In landscape the height is the limit, so only the height rule
        // below applies.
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
        foreach (var name in Buttons)
        {
            var button = UiScreenRect(scene, name);
            Assert.False(Overlap(button, board), name + " covers the board");
            Assert.False(Overlap(button, bannerStrip), name + " sits under a bottom banner");
        }
        // The pieces have to fit between the top of the button row and the bottom of the board;
        // touching either edge is allowed.
        foreach (var piece in scene.Levels.blocks)
        {
            var sprite = piece.GetComponentInChildren<SpriteRenderer>()!;
            // The sprite's own size is multiplied by its world scale, so that the scaling of its
            // parents in the tray counts too.
            var size = sprite.sprite!.Size * new Vec2(sprite.transform.lossyScale.X, sprite.transform.lossyScale.Y);
            var centre = sprite.transform.position;
            var shown = ScreenRect(cam, centre - new Vec3(size / 2f, 0f), centre + new Vec3(size / 2f, 0f));
            Assert.True(shown.Y + shown.Height <= board.Y, piece.name + " reaches into the board");
            Assert.True(shown.Y >= settings.Y + settings.Height, piece.name + " reaches into the button row");
        }
    }

    /// <summary>The tray's window sizes: the three portrait sizes and a landscape window.</summary>
    public static TheoryData<int, int> TrayWindows => new()
    {
        { 360, 640 },
        { 540, 960 },
        { 1080, 1920 },
        { 1280, 720 },
    };

    /// <summary>
    /// These names are looked up in the scene as active objects, so renaming or hiding one makes
    /// the lookup throw.
    /// </summary>
    private static readonly string[] Buttons = ["ShovelButton", "RandomColourButton", "SettingsButton", "Tickets"];

    [Theory]
    [MemberData(nameof(TrayWindows))]
    public void No_piece_in_any_slot_and_no_stock_badge_overlaps_another_element(int width, int height)
    {
        using var scene = new PlayScene();
        scene.Host.Screen.Resize(width, height);
        scene.Headless.Step(2);
        var cam = scene.Camera;
        var levels = scene.Levels;

        // The widest and tallest shape of the stage list, at the tray's scale, in each slot.
        var extent = Vec2.Zero;
        // Width and height are maximised separately, so the box may match no single shape: shapes
        // of 3 x 1 and 1 x 3 give 3 x 3. A layout that holds this box in each slot holds any piece
        // there, whichever ones were dealt.
        foreach (var template in levels.gameBlock.SelectMany(g => g.blockPrefab))
        {
            var size = template.spriteToTrack!.sprite!.Size * template.transform.localScale.X;
            extent = Vec2.Max(extent, size);
        }
        var slots = levels.blocksTransform.Select(s => ScreenRect(cam, s.position - new Vec3(extent / 2f, 0f), s.position + new Vec3(extent / 2f, 0f))).ToArray();
        for (var i = 0; i < slots.Length; i++)
        {
            foreach (var name in Buttons)
            {
                Assert.False(Overlap(slots[i], UiScreenRect(scene, name)), $"a piece in slot {i} overlaps {name} at {width}x{height}");
            }
            // Starting at i + 1 compares each pair once and never a slot with itself.
            for (var j = i + 1; j < slots.Length; j++)
            {
                Assert.False(Overlap(slots[i], slots[j]), $"pieces in slots {i} and {j} overlap at {width}x{height}");
            }
        }

        foreach (var power in new[] { "ShovelButton", "RandomColourButton" })
        {
            var button = UiScreenRect(scene, power);
            // Both badges are tested whether shown or not, because a lookup under an ancestor
            // includes inactive elements. This covers the states of the button without having to
            // bring each one about.
            foreach (var badge in new[] { "Counter", "Plus" })
            {
                var b = UiScreenRect(scene, badge, power);
                Assert.True(Inside(b, button), $"{power}'s {badge} leaves the button");
                foreach (var element in new[] { "LockMark", "LevelToUnlock", "Icon", "Name" })
                {
                    Assert.False(Overlap(b, UiScreenRect(scene, element, power)), $"{power}'s {badge} covers its {element} at {width}x{height}");
                }
            }
            Assert.False(Overlap(UiScreenRect(scene, "LockMark", power), UiScreenRect(scene, "LevelToUnlock", power)), power + ": the lock and its level overlap");
            Assert.False(Overlap(UiScreenRect(scene, "Icon", power), UiScreenRect(scene, "Name", power)), power + ": the icon and its name overlap");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// and 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// The corners must be given lower left first; swapped, the width and height would come out
    /// negative and the comparisons would mean nothing.
    /// </summary>
    private static Rect ScreenRect(Camera cam, Vec3 min, Vec3 max)
    {
        var a = cam.WorldToScreenPoint(min);
        var b = cam.WorldToScreenPoint(max);
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>The screen rectangle of a shown UI element, or of one under the ancestor <paramref name="under"/>, shown or not.</summary>
    private static Rect UiScreenRect(PlayScene scene, string name, string? under = null)
    {
        scene.Host.Enter();
        // Single throws when no element fits or when several do. Without an ancestor just the
        // active ones count, so a hidden namesake does no harm; with one, the name must be unique
        // below it.
        var target = scene.Host.FindObjectsOfType<RectTransform>(includeInactive: true)
            .Single(t => t.name == name && (under is null ? t.gameObject.activeInHierarchy : HasAncestor(t, under)));
        return target.GetComponentInParent<Canvas>()!.GetMapping().ToScreen(target.canvasRect);
    }

    /// <summary>
    /// The walk begins at the parent, so an element is not its own ancestor, and it ends with false
    /// past the root.
    /// </summary>
    private static bool HasAncestor(Engine.Core.Transform t, string name)
    {
        for (var p = t.parent; p is not null; p = p.parent)
        {
            if (p.name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Shared edges count as inside, so a badge may lie flush with the button's border.
    /// </summary>
    private static bool Inside(Rect a, Rect b) => a.X >= b.X && a.XMax <= b.XMax && a.Y >= b.Y && a.YMax <= b.YMax;
}
