/*
 * Drags pieces with scripted pointer input and checks that the drop verdict, the score, the points
 * label and the sand on the board agree. Verdict and score are read straight after the release,
 * but grains are counted only after Settle, since they first wait in the world's draw list and
 * then fall. Refused drops must leave both that list and the score untouched and bring the piece
 * back to its slot. The tray pieces used here have 196 opaque texels, which is where that number
 * comes from.
 */
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Blocks;

public sealed class PieceDropTests
{
    [Fact]
    public void A_piece_dragged_onto_the_empty_board_becomes_its_pixel_count_in_sand_and_in_the_score()
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[0];
        var colour = piece.materialId;
        // An empty board at the start lets the later counts be read as this piece's grains alone.
        Assert.Equal(0, game.Sand());

        game.DragPiece(piece, new Vec2(4.53f, 6.04f));

        Assert.True(piece.Dropped);
        Assert.Equal(196, piece.totalPixels);
        Assert.Equal("+196", piece.pointsText!.text);
        Assert.Equal(196, InGameMenu.GetScore());
        Assert.Equal(2, game.Levels.blocks.Count);
        // The changed time scale is read before Settle, while the drop is still in progress.
        Assert.Equal(game.Board.timeScaleOnDropBlock, game.Host.Time.TimeScale);
        game.Settle();
        Assert.Equal(196, game.Sand());
        // A double piece splits its grains between two colours, so its first colour alone would
        // not reach 196.
        if (!piece.isDoubleBlock)
        {
            Assert.Equal(196, game.Count(colour));
        }
        // The label shows for a moment; the piece object goes after a second.
        Assert.False(piece.gameObject.activeSelf);
        Assert.True(piece.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_drop_over_sand_is_refused_with_nothing_drawn_and_the_piece_glides_back_to_its_slot()
    {
        using var game = new PlayScene();
        var first = game.Levels.blocks[0];
        game.DragPiece(first, new Vec2(4.53f, 3.04f));
        game.Settle();
        var sand = game.Sand();
        // The accepted first piece has left the list, so index 0 now holds the next piece of the
        // tray.
        var second = game.Levels.blocks[0];
        var slot = second.SlotPosition;

        // Right onto the settled pile.
        game.DragPiece(second, new Vec2(4.53f, 0.84f));

        Assert.False(second.CanDraw);
        Assert.False(second.Dropped);
        // Still the 196 points of the first piece: the refused one adds nothing.
        Assert.Equal(196, InGameMenu.GetScore());
        // Gives the glide back time to finish; the position and tray scale below are compared
        // exactly.
        game.Headless.StepSeconds(1.0);
        Assert.Equal(sand, game.Sand());
        Assert.Equal(slot, second.transform.position);
        Assert.Equal(second.disableScale, second.transform.localScale.X);
        Assert.Equal(2, game.Levels.blocks.Count);
        Assert.True(second.gameObject.activeSelf);
    }

    /// <summary>Centres that put every grain of the first piece off the board: the tray, past the right wall, left of the board.</summary>
    [Theory]
    [InlineData(4.53f, -2.9f)]
    [InlineData(10f, 6.04f)]
    [InlineData(-1f, 6.04f)]
    public void A_drop_with_no_grain_on_the_board_is_refused_and_scores_nothing(float x, float y)
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[0];
        var slot = piece.SlotPosition;

        game.DragPiece(piece, new Vec2(x, y));

        Assert.False(piece.CanDraw);
        Assert.False(piece.Dropped);
        Assert.Equal(0, InGameMenu.GetScore());
        Assert.Equal(3, game.Levels.blocks.Count);
        // The flash starts with the refusal and must be over one second later.
        Assert.True(piece.IsFlashingRefused);
        game.Headless.StepSeconds(1.0);
        Assert.False(piece.IsFlashingRefused);
        Assert.Equal(slot, piece.transform.position);
        Assert.Equal(0, game.Sand());
        // Counting sand alone would miss grains that were queued but not yet drawn, so the draw
        // list is checked too.
        Assert.Empty(game.World.GetAllPixelsToDraw());
    }

    /// <summary>Release points in window pixels down from the top edge: above the window, and on the HUD's score bar.</summary>
    [Theory]
    [InlineData(-80)]
    [InlineData(90)]
    public void A_piece_dragged_up_over_the_HUD_or_out_of_the_window_is_put_back_and_shows_no_landing_outline(int windowY)
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[0];
        var slot = piece.SlotPosition;
        var outline = LandingOutline.Instance!;
        var from = game.Screen(piece.transform.position);
        // Screen points count up from the bottom edge while windowY counts down from the top, so
        // -80 becomes height + 80, above the window, and 90 becomes height - 90.
        var to = new Vec2(from.X, game.Host.Screen.height - windowY);

        game.Headless.Press(from);
        game.Headless.Step();
        // The drag is spelled out instead of using DragPiece because the outline has to be read
        // before the release. At i = 8 the pointer is exactly on the target.
        for (var i = 1; i <= 8; i++)
        {
            game.Headless.MoveMouse(Vec2.Lerp(from, to, i / 8f));
            game.Headless.Step();
        }
        game.Headless.Step();
        // Without this check a piece that was never picked up would also pass, as it shows no
        // outline either.
        Assert.True(piece.IsHeld);
        Assert.False(outline.Shown, "the outline shows a drop that a release there would not make");

        game.Headless.Release(to);
        game.Headless.Step();
        Assert.False(piece.Dropped);
        Assert.Equal(0, InGameMenu.GetScore());
        game.Headless.StepSeconds(1.0);
        Assert.Equal(slot, piece.transform.position);
        Assert.Equal(0, game.Sand());
        Assert.Empty(game.World.GetAllPixelsToDraw());
    }

    [Fact]
    public void A_drop_partly_past_the_right_wall_scores_and_shows_only_the_grains_drawn_on_the_board()
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[0];

        // The piece's right part lies over the wall and past it.
        game.DragPiece(piece, new Vec2(8.9f, 6.04f));

        Assert.True(piece.Dropped);
        var score = InGameMenu.GetScore();
        // Between 1 and 195 means that some grains landed and at least one of the 196 was cut off
        // by the wall.
        Assert.InRange(score, 1, 195);
        Assert.Equal(score, piece.totalPixels);
        Assert.Equal("+" + score, piece.pointsText!.text);
        // The label stays over the board, with a dark stroke that reads on any sand.
        var label = piece.pointsText;
        var half = TextOutline.EstimatedWidth(label) / 2f;
        // Ten cells make one world unit, so 90 columns give a board 9 units wide, and the label's
        // centre must keep half its width from both edges.
        Assert.InRange(label.transform.position.X, half, (game.Board.gridWidth / 10f) - half);
        var stroke = label.GetComponent<TextOutline>()!;
        // Each copy repeats the label's text one sorting step behind it, so the stroke never
        // covers the letters.
        Assert.All(stroke.copies, c => Assert.Equal((label.text, label.sortingOrder - 1), (c.text, c.sortingOrder)));
        game.Headless.StepSeconds(0.5);
        // Checked again half a second later, so that any movement of the label also has to stay
        // within the board.
        Assert.InRange(label.transform.position.X, half, (game.Board.gridWidth / 10f) - half);
        game.Settle();
        Assert.Equal(score, game.Sand());
        Assert.Empty(game.World.GetAllPixelsToDraw());
    }

    /// <summary>Centres on whole cell edges, where texel corners fall on cell boundaries.</summary>
    [Theory]
    [InlineData(3.1f, 7.9f)]
    [InlineData(3.1f, 5.1f)]
    [InlineData(5.0f, 4.0f)]
    public void Every_texel_becomes_one_grain_and_one_point_wherever_the_piece_is_let_go_on_the_board(float x, float y)
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[2];

        game.DragPiece(piece, new Vec2(x, y));

        Assert.True(piece.Dropped);
        // A texel rounded into its neighbour's cell would lose a grain and one placed twice would
        // add one; either way the total would no longer be 196.
        Assert.Equal(196, piece.totalPixels);
        Assert.Equal(196, InGameMenu.GetScore());
        game.Settle();
        Assert.Equal(196, game.Sand());
    }

    [Fact]
    public void A_double_piece_of_301_texels_gives_150_grains_of_its_colour_and_151_of_the_second()
    {
        using var game = new PlayScene();
        // 20 x 15 texels and one more on top: 301 opaque texels.
        var shape = new Texture2D(20, 16, "Odd");
        // Fills 15 rows of 20, which is 300 texels; the single one added in row 15 makes the count
        // odd, so the halves must differ: 150 and 151.
        for (var y = 0; y < 15; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                shape.SetPixel(x, y, new Rgba32(255, 255, 255, 255));
            }
        }
        shape.SetPixel(7, 15, new Rgba32(255, 255, 255, 255));
        shape.Apply();
        var piece = game.SpawnCustom(shape, isDouble: true, PixelMaterialId.Red);
        // The second colour may come out as red too, and then the red count would be 301 instead
        // of 150, so the colours are assigned again until they differ.
        while (piece.secondMaterialId == PixelMaterialId.Red)
        {
            piece.AssignColor(PixelMaterialId.Red);
        }
        var second = piece.secondMaterialId;

        game.DragPiece(piece, new Vec2(4.53f, 6.04f));

        Assert.Equal(301, piece.totalPixels);
        Assert.Equal("+301", piece.pointsText!.text);
        Assert.Equal((150, 151), (piece.firstHalfPixels.Count, piece.secondHalfPixels.Count));
        // The first half is the lower rows of the texture.
        Assert.True(piece.firstHalfPixels.Max(p => p.Y) <= piece.secondHalfPixels.Min(p => p.Y));
        game.Settle();
        // The split is checked on the settled board as well as in the piece's own lists, so a
        // grain drawn in the wrong colour fails here.
        Assert.Equal(150, game.Count(PixelMaterialId.Red));
        Assert.Equal(151, game.Count(second));
        Assert.Equal(301, InGameMenu.GetScore());
    }

    [Fact]
    public void While_the_fail_popup_holds_the_board_a_piece_can_not_be_picked_up_or_dropped()
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[0];
        var slot = piece.SlotPosition;
        var from = game.Screen(piece.transform.position);

        // Picked up, then the popup opens during the drag.
        game.Headless.Press(from);
        game.Headless.Step();
        // The larger or smaller held scale shows that the pick-up took place before the popup
        // state is set.
        Assert.Equal(piece.enableScale, piece.transform.localScale.X);
        game.Board.gameState = GameState.Popup;
        game.Headless.MoveMouse(game.Screen(new Vec3(4.5f, 6f, 0f)));
        game.Headless.Step();
        game.Headless.Release(game.Screen(new Vec3(4.5f, 6f, 0f)));
        game.Headless.Step();
        game.Headless.StepSeconds(1.0);

        Assert.False(piece.Dropped);
        Assert.Equal(0, game.Sand());
        Assert.Equal(slot, piece.transform.position);

        // In the popup state a press does nothing at all.
        game.DragPiece(piece, new Vec2(4.5f, 6f));
        // Read without waiting for a glide: the piece must not have left its slot at all, unlike
        // in the interrupted drag above.
        Assert.Equal(slot, piece.transform.position);
        Assert.Equal(piece.disableScale, piece.transform.localScale.X);
        Assert.Equal(0, InGameMenu.GetScore());
    }

    [Fact]
    public void A_random_colour_is_one_of_the_seven_and_never_the_highlight()
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[0];
        var seen = new HashSet<PixelMaterialId>();

        // With seven equally likely colours, the chance that 400 draws miss a given one is
        // (6/7)^400, far below one in a billion.
        for (var i = 0; i < 400; i++)
        {
            seen.Add(piece.GetRandomMaterial());
        }

        // The seen colours are sorted by enum value, so the expected list has to stand in that
        // order; a missing or an eighth colour fails the comparison.
        Assert.Equal(
            new[] { PixelMaterialId.Orange, PixelMaterialId.Red, PixelMaterialId.Yellow, PixelMaterialId.Pink, PixelMaterialId.Purple, PixelMaterialId.Green, PixelMaterialId.Blue },
            seen.OrderBy(s => s).ToArray());
    }
}
