/*
 * Checks the edges of the board from two sides. The first test reads the simulated world and
 * expects static pixels in the camera's background colour just right of the board; the second
 * reads the rim texture that is laid over the world and expects it to be transparent over the
 * cells and opaque beside them.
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
        // The heights go beyond the board's top row up to the last row of the chunk, as sand above
        // the board must be held in too.
        foreach (var y in new[] { 0, BoardScene.Height / 2, BoardScene.Height - 1, BoardScene.Height + 40, BoardSceneContent.ChunkHeight - 1 })
        {
            foreach (var x in new[] { BoardScene.Width, BoardScene.Width + 1 })
            {
                Assert.True(scene.World.TryGetPixelAt(x, y, out var p), $"no pixel at {x}, {y}");
                Assert.Equal(scene.Index(PixelMaterialId.Static), p.materialIndex);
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
                // These are the same two wall columns the test above reads; the left side and the
                // bottom are checked one texel out from the board.
                Assert.Equal(255, rim.GetPixel(BoardSceneContent.BoardWidth + R, y + R).A);
                Assert.Equal(255, rim.GetPixel(BoardSceneContent.BoardWidth + 1 + R, y + R).A);
                Assert.Equal(255, rim.GetPixel(R - 1, y + R).A);
            }
            for (var x = 0; x < BoardSceneContent.BoardWidth; x++)
            {
                Assert.Equal(255, rim.GetPixel(x + R, R - 1).A);
            }
        }
        finally
        {
            rim.Dispose();
        }
    }
}
