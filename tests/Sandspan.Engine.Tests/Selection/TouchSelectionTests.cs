/*
 * Plays pointer input against a small scene of a camera, a drag component and one selectable
 * sprite, and checks selection events and positions. Input is queued on the headless host and
 * takes effect when a frame is stepped, so the tests alternate between input and Step. The host
 * must exist before Scene builds its objects. Expected positions follow from the scale of 100
 * screen pixels per world unit, with the screen centre (270, 480) at the world origin.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Selection;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Selection;

public class TouchSelectionTests
{
    private sealed class TextureOwner : Behaviour
    {
        public Texture2D? Texture;

        /// <summary>
        /// Ties the texture's lifetime to the piece, so destroying the object also releases the
        /// texture.
        /// </summary>
        protected internal override void OnDestroy() => Texture?.Dispose();
    }

    // 540 x 960 screen, camera at the origin with half-height 4.8: 100 screen pixels per world unit.
    private static (TouchSelectable Piece, List<string> Events) Scene()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 4.8f;
        cam.tag = "MainCamera";
        new GameObject("drag").AddComponent<DragTranslate>();
        var piece = new GameObject("piece");
        var tex = new Texture2D(10, 10);
        piece.AddComponent<TextureOwner>().Texture = tex;
        // Ten texture pixels at 10 per unit make the sprite one world unit wide, or 100 pixels on
        // screen.
        piece.AddComponent<SpriteRenderer>().sprite = Sprite.Whole(tex, 10);
        var sel = piece.AddComponent<TouchSelectable>();
        var events = new List<string>();
        sel.OnSelected += () => events.Add("selected");
        sel.OnSelectUp += () => events.Add("up");
        sel.OnDeselected += () => events.Add("deselected");
        return (sel, events);
    }

    [Fact]
    public void Press_selects_the_piece_under_the_pointer_drag_moves_it_and_release_deselects()
    {
        using var h = TestHosts.Headless();
        var (piece, events) = Scene();
        h.Step();
        h.Press(new Vec2(270, 480));
        h.Step();
        Assert.True(piece.SelfSelected);
        // The pointer moves by (100, 200) pixels, which is the (1, 2) world units expected below.
        h.MoveMouse(new Vec2(370, 680));
        h.Step();
        Assert.Equal(1f, piece.transform.position.X, 3);
        Assert.Equal(2f, piece.transform.position.Y, 3);
        h.Release(new Vec2(370, 680));
        h.Step();
        Assert.False(piece.SelfSelected);
        Assert.Equal(new[] { "selected", "up", "deselected" }, events);
    }

    [Fact]
    public void Presses_beside_the_piece_or_over_ui_select_nothing()
    {
        using var h = TestHosts.Headless();
        var (piece, events) = Scene();
        h.Step();
        h.Click(new Vec2(100, 100));
        // From here the whole screen counts as UI, so the next click fails although it lands on
        // the piece.
        h.Host.Input.PointerOverUiTest = _ => true;
        h.Click(new Vec2(270, 480));
        Assert.Empty(events);
        Assert.False(piece.SelfSelected);
    }

    [Fact]
    public void Local_position_constraint_clamps_while_enabled()
    {
        using var h = TestHosts.Headless();
        var (piece, _) = Scene();
        var c = piece.gameObject.AddComponent<LocalPositionConstraint>();
        c.Min = new Vec2(-1, -1);
        c.Max = new Vec2(1, 1);
        h.Step();
        h.Press(new Vec2(270, 480));
        h.Step();
        // Unclamped, this drag would put the piece at (2.7, -4.8); the constraint holds it at (1,
        // -1).
        h.MoveMouse(new Vec2(540, 0));
        h.Step();
        Assert.Equal(new Vec3(1, -1, 0), piece.transform.localPosition);
        h.Release(new Vec2(540, 0));
        // The pointer is released first, so no drag is moving the piece when the disabled
        // constraint is tested with (5, 5).
        c.enabled = false;
        h.Step();
        piece.transform.localPosition = new Vec3(5, 5, 0);
        h.Step();
        Assert.Equal(new Vec3(5, 5, 0), piece.transform.localPosition);
    }
}
