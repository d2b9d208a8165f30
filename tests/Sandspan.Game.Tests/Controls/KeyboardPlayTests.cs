using Sandspan.Engine.Input;
using Sandspan.Engine.Selection;
using Sandspan.Game.Controls;
using Sandspan.Game.Hud;
using Sandspan.Game.Tests.Blocks;

namespace Sandspan.Game.Tests.Controls;

public sealed class KeyboardPlayTests
{
    private static PlayerControls Controls(PlayScene game) => ControlScript.Controls(game);

    private static void Tap(PlayScene game, params KeyCode[] keys) => ControlScript.Tap(game, keys);

    private static void ShiftTap(PlayScene game, KeyCode key)
    {
        game.Headless.KeyDown(KeyCode.LeftShift);
        game.Headless.TapKey(key);
        game.Headless.KeyUp(KeyCode.LeftShift);
    }

    private static void Fill(PlayScene game, int x0, int x1, int y0, int y1, Sandspan.Sand.Pixels.PixelMaterialId id)
    {
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                game.Board.DrawPixelAt(x, y, id);
            }
        }
    }

    [Fact]
    public void A_whole_game_from_the_keyboard_picks_moves_and_drops_a_piece_that_clears_a_span()
    {
        using var game = new PlayScene(pressPlay: false);
        var menu = game.Menu;
        // First start: the how-to card over the home screen, each answered with Enter.
        Assert.True(menu.tutorial!.activeSelf);
        Tap(game, KeyCode.Return);
        Assert.False(menu.tutorial.activeSelf);
        Assert.True(menu.mainMenuPanel!.activeSelf);
        Assert.Equal("PlayButton", Controls(game).Navigation.Validate()?.name);
        Tap(game, KeyCode.Return);
        Assert.False(menu.mainMenuPanel.activeSelf);

        // Sand of the piece's colour on both sides, a gap in the middle that the piece fills.
        var piece = KeyboardPiece.InSlot(1)!;
        Fill(game, 0, 39, 0, 2, piece.materialId);
        Fill(game, 50, 89, 0, 2, piece.materialId);
        game.Headless.Step(5);

        Tap(game, KeyCode.Alpha2);
        var held = Controls(game).Piece;
        Assert.Same(piece, held.Piece);
        Assert.Equal(TouchSelectionSystem.KeyboardPointerId, piece.GetComponent<TouchSelectable>()!.FingerId);
        // Lifted over the middle column, at the top of the board, at the held scale.
        Assert.Equal(game.Board.gridWidth / 2, held.Cell.X);
        Assert.True(held.Settled);
        Assert.Equal(piece.enableScale, piece.transform.localScale.X);
        var lifted = piece.transform.position;
        var liftedCell = held.Cell;

        var camera = game.Camera.transform.position;
        var viewport = (game.World.ViewPortMinX, game.World.ViewPortMinY);
        Tap(game, KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow);
        Assert.Equal(44, held.Cell.X);
        ShiftTap(game, KeyCode.RightArrow);
        Assert.Equal(49, held.Cell.X);
        Tap(game, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.S);
        var cell = held.Cell;
        Assert.Equal(45, cell.X);
        // Each grain of a move is one tenth of a world unit.
        Assert.Equal(lifted.X + ((cell.X - liftedCell.X) / 10f), piece.transform.position.X, 3);
        Assert.Equal(lifted.Y + ((cell.Y - liftedCell.Y) / 10f), piece.transform.position.Y, 3);
        // The arrows move the piece, not the camera.
        Assert.Equal(camera, game.Camera.transform.position);
        Assert.Equal(viewport, (game.World.ViewPortMinX, game.World.ViewPortMinY));
        // ... and the sand's viewport still sits on the camera, so the board shows its sand.
        Assert.Equal((camera.X * game.World.PixelsPerUnit) - (game.World.ViewportWidth / 2f), game.World.ViewPortMinX, 3);
        // The landing outline follows the piece the keys moved, as it follows the pointer's.
        var outline = Sandspan.Game.Blocks.LandingOutline.Instance!;
        Assert.Same(piece, outline.Piece);
        Assert.True(outline.Shown);
        Assert.Equal(Sandspan.Game.Blocks.DropVerdict.Accepted, outline.Verdict);

        var before = InGameMenu.GetScore();
        Tap(game, KeyCode.Space);
        Assert.True(piece.Dropped);
        Assert.Null(held.Piece);
        Assert.Equal(before + piece.totalPixels, InGameMenu.GetScore());
        // One grain per texel: the keys never leave a texel on a cell edge.
        Assert.Equal(new PieceFootprint(piece).Texels.Count, piece.totalPixels);
        Assert.Equal(45, held.Column);
        game.Settle();
        Assert.True(InGameMenu.GetScore() > before + piece.totalPixels, "no span was cleared");

        // The next piece is lifted where the last one went down.
        Tap(game, KeyCode.Tab);
        Assert.NotNull(held.Piece);
        Assert.Equal(45, held.Cell.X);
    }

    [Fact]
    public void A_keyboard_drop_onto_sand_is_refused_like_a_mouse_drop_and_the_piece_glides_back()
    {
        using var game = new PlayScene();
        var piece = KeyboardPiece.InSlot(0)!;
        // Sand right up to the top of the board under where the piece is lifted.
        Fill(game, 20, 70, 0, 90, piece.materialId);
        game.Headless.Step();
        var sand = game.Sand();
        Tap(game, KeyCode.Alpha1);
        var held = Controls(game).Piece;
        Assert.Same(piece, held.Piece);
        Tap(game, KeyCode.Return);

        Assert.False(piece.Dropped);
        Assert.False(piece.CanDraw);
        Assert.Equal(0, InGameMenu.GetScore());
        Assert.Null(held.Piece);
        game.Headless.StepSeconds(1.0);
        Assert.Equal(piece.SlotPosition, piece.transform.position);
        Assert.Equal(3, game.Levels.blocks.Count);
        Assert.Equal(-1, held.Column);
        Assert.True(sand <= game.Sand());
    }

    [Fact]
    public void Escape_puts_the_piece_back_and_the_mouse_hides_it_until_the_next_key()
    {
        using var game = new PlayScene();
        var controls = Controls(game);
        var piece = KeyboardPiece.InSlot(2)!;
        Tap(game, KeyCode.Alpha3, KeyCode.RightArrow);
        var cell = controls.Piece.Cell;
        Tap(game, KeyCode.Escape);
        Assert.Null(controls.Piece.Piece);
        game.Headless.StepSeconds(1.0);
        Assert.Equal(piece.SlotPosition, piece.transform.position);
        Assert.False(piece.Dropped);
        // The piece went back; the settings panel did not open.
        Assert.Null(PopupAnswers.TopPanelButton());

        Tap(game, KeyCode.Alpha3, KeyCode.RightArrow);
        cell = controls.Piece.Cell;
        game.Headless.MoveMouse(new Vec2(20f, 20f));
        game.Headless.Step();
        Assert.Null(controls.Piece.Piece);
        Assert.False(controls.Navigation.RingShown);
        game.Headless.StepSeconds(1.0);
        Assert.Equal(piece.SlotPosition, piece.transform.position);

        Tap(game, KeyCode.UpArrow);
        Assert.Same(piece, controls.Piece.Piece);
        Assert.Equal(cell.X, controls.Piece.Cell.X);
        Assert.True(controls.Navigation.RingShown);
    }

    [Fact]
    public void Taps_shorter_than_a_frame_move_the_piece_and_a_held_arrow_repeats_after_a_delay()
    {
        using var game = new PlayScene();
        var held = Controls(game).Piece;
        Tap(game, KeyCode.Alpha1);
        var x = held.Cell.X;
        // Down and up between two frames, as a quick tap or a script delivers them.
        game.Headless.KeyDown(KeyCode.LeftArrow);
        game.Headless.KeyUp(KeyCode.LeftArrow);
        game.Headless.Step();
        Assert.Equal(x - 1, held.Cell.X);
        game.Headless.KeyDown(KeyCode.LeftShift);
        game.Headless.KeyDown(KeyCode.RightArrow);
        game.Headless.KeyUp(KeyCode.RightArrow);
        game.Headless.KeyUp(KeyCode.LeftShift);
        game.Headless.Step();
        Assert.Equal(x + 4, held.Cell.X);

        // Held: one step at once, none during the delay, then steady steps.
        game.Headless.KeyDown(KeyCode.LeftArrow);
        game.Headless.Step();
        Assert.Equal(x + 3, held.Cell.X);
        game.Headless.StepSeconds(0.2);
        Assert.Equal(x + 3, held.Cell.X);
        game.Headless.StepSeconds(0.5);
        game.Headless.KeyUp(KeyCode.LeftArrow);
        game.Headless.Step();
        Assert.InRange(x + 3 - held.Cell.X, 5, 12);
    }

    [Fact]
    public void After_a_mouse_drop_the_keys_lift_the_next_piece_at_that_drop_column()
    {
        using var game = new PlayScene();
        var first = KeyboardPiece.InSlot(0)!;
        game.DragPiece(first, new Vec2(2.05f, 6.05f));
        Assert.True(first.Dropped);
        game.Headless.Step();
        Tap(game, KeyCode.Alpha2);
        var held = Controls(game).Piece;
        Assert.NotNull(held.Piece);
        Assert.Equal(20, held.Column);
        Assert.Equal(20, held.Cell.X);
    }
}
