/*
 * Lays out the play scene at several window sizes and checks that tray pieces, buttons and stock
 * badges keep clear of each other. Pieces live in world space and buttons on a UI canvas, so
 * WorldRect and UiRect bring both to screen pixels before Overlap and Inside compare them. The
 * window is resized and stepped first, because the rectangles depend on the camera and canvas
 * mapping at that moment.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Tests.Blocks;

namespace Sandspan.Game.Tests.Scenes;

public sealed class TrayLayoutTests
{
    /// <summary>
    /// Three portrait windows of the same 9:16 shape at different scales, and one landscape window.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 360, 640 },
        { 540, 960 },
        { 1080, 1920 },
        { 1280, 720 },
    };

    private static readonly string[] Buttons = ["ShovelButton", "RandomColourButton", "SettingsButton", "Tickets"];

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_piece_in_any_slot_and_no_stock_badge_overlaps_another_element(int width, int height)
    {
        using var scene = new PlayScene();
        scene.Host.Screen.Resize(width, height);
        scene.Headless.Step(2);
        var cam = scene.Camera;
        var levels = scene.Levels;

        // The widest and tallest shape of the stage list, at the tray's scale, in each slot.
        var extent = Vec2.Zero;
        foreach (var template in levels.gameBlock.SelectMany(g => g.blockPrefab))
        {
            var size = template.spriteToTrack!.sprite!.Size * template.transform.localScale.X;
            // Width and height are maximised separately, so the box may match no single piece:
            // shapes of 3 x 1 and 1 x 3 give 3 x 3, which is large enough for both.
            extent = Vec2.Max(extent, size);
        }
        var slots = levels.blocksTransform.Select(s => WorldRect(cam, s.position, extent)).ToArray();
        for (var i = 0; i < slots.Length; i++)
        {
            foreach (var name in Buttons)
            {
                Assert.False(Overlap(slots[i], UiRect(scene, name)), $"a piece in slot {i} overlaps {name} at {width}x{height}");
            }
            // Starting at i + 1 compares each pair once and never a slot with itself.
            for (var j = i + 1; j < slots.Length; j++)
            {
                Assert.False(Overlap(slots[i], slots[j]), $"pieces in slots {i} and {j} overlap at {width}x{height}");
            }
        }

        foreach (var power in new[] { "ShovelButton", "RandomColourButton" })
        {
            var button = UiRect(scene, power);
            foreach (var badge in new[] { "Counter", "Plus" })
            {
                // Both power buttons have children of the same names, so the search is limited to
                // the descendants of one. It also finds hidden elements, so both badges are
                // measured whichever is showing.
                var b = UiRect(scene, badge, power);
                Assert.True(Inside(b, button), $"{power}'s {badge} leaves the button");
                foreach (var element in new[] { "LockMark", "LevelToUnlock", "Icon", "Name" })
                {
                    Assert.False(Overlap(b, UiRect(scene, element, power)), $"{power}'s {badge} covers its {element} at {width}x{height}");
                }
            }
            Assert.False(Overlap(UiRect(scene, "LockMark", power), UiRect(scene, "LevelToUnlock", power)), power + ": the lock and its level overlap");
            Assert.False(Overlap(UiRect(scene, "Icon", power), UiRect(scene, "Name", power)), power + ": the icon and its name overlap");
        }
    }

    /// <summary>
    /// Strict comparisons let neighbours share an edge: spans 0 to 10 and 10 to 20 do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static bool Inside(Rect a, Rect b) => a.X >= b.X && a.XMax <= b.XMax && a.Y >= b.Y && a.YMax <= b.YMax;

    private static Rect WorldRect(Camera cam, Vec3 centre, Vec2 size)
    {
        // Two opposite corners are enough as long as the projected piece stays an upright
        // rectangle.
        var a = cam.WorldToScreenPoint(centre - new Vec3(size / 2f, 0f));
        var b = cam.WorldToScreenPoint(centre + new Vec3(size / 2f, 0f));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>The screen rectangle of a UI element, shown or not; <paramref name="under"/> names an ancestor.</summary>
    private static Rect UiRect(PlayScene scene, string name, string? under = null)
    {
        scene.Host.Enter();
        // Single throws unless exactly one element matches. Without an ancestor only active
        // elements count, which keeps hidden ones of the same name out.
        var target = scene.Host.FindObjectsOfType<RectTransform>(includeInactive: true)
            .Single(t => t.name == name && (under is null || HasAncestor(t, under)) && (under is not null || t.gameObject.activeInHierarchy));
        return target.GetComponentInParent<Canvas>()!.GetMapping().ToScreen(target.canvasRect);
    }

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
}
