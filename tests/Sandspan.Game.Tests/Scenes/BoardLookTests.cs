/*
 * Checks the board's surroundings at three levels: the simulated pixels of the wall, the texels of
 * the rim texture, and the draw order of a piece returning over both. The first and last tests
 * open a scene and read it live, while the rim test needs only the generated texture, which it
 * disposes itself.
 */
using Sandspan.Engine.Rendering;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Board;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Scenes;

/// <summary>How the board sits in the world: the wall stays a wall but reads as background, and the rim hides no cell.</summary>
public sealed class BoardLookTests
{
    [Fact]
    public void The_wall_right_of_the_board_blocks_sand_in_the_background_colour_at_every_height()
    {
        using var scene = BoardScene.Open();
        var background = Camera.main!.backgroundColor.ToRgba32();
        // The heights are the board's bottom, middle and top rows, a row above the board, and the
        // chunk's last row, so a wall that stopped at the board's top would fail.
        foreach (var y in new[] { 0, BoardScene.Height / 2, BoardScene.Height - 1, BoardScene.Height + 40, BoardSceneContent.ChunkHeight - 1 })
        {
            foreach (var x in new[] { BoardScene.Width, BoardScene.Width + 1 })
            {
                Assert.True(scene.World.TryGetPixelAt(x, y, out var p), $"no pixel at {x}, {y}");
                Assert.Equal(scene.Index(PixelMaterialId.Static), p.materialIndex);
                // Alpha is left out of the comparison; only the three colour channels have to
                // match.
                Assert.Equal((background.R, background.G, background.B), (p.r, p.g, p.b));
            }
        }
    }

    [Fact]
    public void The_rim_leaves_every_board_cell_clear_and_covers_the_wall_beside_them()
    {
        var rim = BoardSceneContent.MakeRimTexture();
        try
        {
            const int R = BoardSceneContent.RimWidth;
            // Texel (x + rim, y + rim) lies over world pixel (x, y).
            for (var y = 0; y < BoardSceneContent.BoardHeight; y++)
            {
                for (var x = 0; x < BoardSceneContent.BoardWidth; x++)
                {
                    Assert.Equal(0, rim.GetPixel(x + R, y + R).A);
                }
                // The two columns right of the board are world x = BoardWidth and BoardWidth + 1,
                // the same two the wall test reads.
                Assert.Equal(255, rim.GetPixel(BoardSceneContent.BoardWidth + R, y + R).A);
                Assert.Equal(255, rim.GetPixel(BoardSceneContent.BoardWidth + 1 + R, y + R).A);
                // Texel R - 1 lies over world x = -1, the column just left of the board.
                Assert.Equal(255, rim.GetPixel(R - 1, y + R).A);
            }
            for (var x = 0; x < BoardSceneContent.BoardWidth; x++)
            {
                // Likewise world y = -1, the row just under the board.
                Assert.Equal(255, rim.GetPixel(x + R, R - 1).A);
            }
        }
        finally
        {
            rim.Dispose();
        }
    }

    [Fact]
    public void A_piece_gliding_back_over_the_sand_is_drawn_over_it_and_the_rim_as_its_bare_shape()
    {
        using var game = new Blocks.PlayScene();
        game.DragPiece(game.Levels.blocks[0], new Vec2(4.53f, 3.04f));
        game.Settle();
        // Slot 0 is read again because the first piece has been dropped; this one is dragged to a
        // lower point at the same x, where it cannot be placed.
        var piece = game.Levels.blocks[0];
        game.DragPiece(piece, new Vec2(4.53f, 0.84f));
        Assert.False(piece.CanDraw);

        // On its way back, over the pile.
        var drawn = piece.GetComponentsInChildren<SpriteRenderer>().Where(r => r.visible).ToArray();
        Assert.NotEmpty(drawn);
        var sand = game.Host.FindObjectsOfType<MeshRenderer>().Single(m => m.name == "Render Target");
        var rim = game.Host.FindObjectsOfType<MeshRenderer>().Single(m => m.name == "Board Rim");
        Assert.All(drawn, r =>
        {
            Assert.True(r.sortingOrder > Math.Max(sand.sortingOrder, rim.sortingOrder), r.name + " is drawn under the sand or the rim");
            // Nothing drawn beside the shape: no offset shadow or body.
            Assert.Equal(piece.spriteToTrack!.transform.position, r.transform.position);
        });
        // The tracked sprite only supplies the position to compare with; it must not be visible
        // itself.
        Assert.DoesNotContain(piece.spriteToTrack, drawn);
    }
}
