using Sandspan.Engine.Rendering;
using Sandspan.Game.Blocks;

namespace Sandspan.Game.Tests.Blocks;

public sealed class LandingOutlineTests
{
    [Fact]
    public void A_held_piece_outlines_where_its_grains_come_to_rest_and_turns_red_over_sand()
    {
        using var game = new PlayScene();
        var first = game.Levels.blocks[0];
        game.DragPiece(first, new Vec2(4.53f, 3.04f));
        game.Settle();
        var outline = LandingOutline.Instance!;
        var piece = game.Levels.blocks[0];
        Assert.False(outline.Shown);

        // Held over the empty upper board: the outline has the piece's colour and the drop test's cells.
        game.Headless.Press(game.Screen(piece.transform.position));
        game.Headless.Step();
        game.Headless.MoveMouse(game.Screen(new Vec3(4.5f, 7.5f, 0f)));
        game.Headless.Step(2);
        Assert.True(outline.Shown);
        Assert.Same(piece, outline.Piece);
        Assert.Equal(DropVerdict.Accepted, outline.Verdict);
        var cells = outline.Cells.ToArray();
        Assert.Equal(piece.LandingCells.Count, cells.Length);
        // Each column's grains rest on the pile or the floor, below the piece, without gaps.
        foreach (var column in cells.GroupBy(c => c.X))
        {
            var ys = column.Select(c => c.Y).Order().ToArray();
            Assert.Equal(Enumerable.Range(ys[0], ys.Length), ys);
            Assert.True(ys[0] == 0 || game.Board.CheckConsumedPixels(column.Key, ys[0] - 1), $"column {column.Key} floats");
            Assert.Equal(piece.LandingCells.Count(c => c.X == column.Key), ys.Length);
            Assert.True(ys[^1] < piece.LandingCells.Where(c => c.X == column.Key).Min(c => c.Y));
        }
        var texture = game.Host.FindObjectsOfType<MeshRenderer>().Single(m => m.name == "Landing Outline").texture!;
        var colour = game.Board.GetMaterialColor(piece.LandingMaterial(0)).ToRgba32();
        var bottom = cells.MinBy(c => c.Y);
        var seen = texture.GetPixel(bottom.X, bottom.Y);
        Assert.Equal((colour.R, colour.G, colour.B), (seen.R, seen.G, seen.B));
        Assert.True(seen.A > 0 && seen.A < 255);

        // Over the pile the same outline is red.
        game.Headless.MoveMouse(game.Screen(new Vec3(4.5f, 0.9f, 0f)));
        game.Headless.Step(2);
        Assert.Equal(DropVerdict.OnSand, outline.Verdict);
        var red = Block.RefusedColor.ToRgba32();
        var c0 = outline.Cells[0];
        Assert.Equal((red.R, red.G, red.B), (texture.GetPixel(c0.X, c0.Y).R, texture.GetPixel(c0.X, c0.Y).G, texture.GetPixel(c0.X, c0.Y).B));

        // Let go there: refused as the outline said, and the outline goes.
        game.Headless.Release(game.Screen(new Vec3(4.5f, 0.9f, 0f)));
        game.Headless.Step();
        Assert.False(piece.CanDraw);
        Assert.True(piece.IsFlashingRefused);
        Assert.False(outline.Shown);
    }

    [Fact]
    public void The_outline_follows_a_held_piece_moved_without_the_pointer_and_leaves_out_cells_off_the_board()
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[0];
        var outline = LandingOutline.Instance!;
        game.Headless.Press(game.Screen(piece.transform.position));
        game.Headless.Step();

        // Moved by code, as keys would move it: half past the right wall.
        piece.transform.position = new Vec3(8.9f, 6f, 0f);
        game.Headless.Step();
        Assert.True(outline.Shown);
        Assert.Equal(DropVerdict.Accepted, outline.Verdict);
        Assert.All(outline.Cells, c => Assert.InRange(c.X, 0, game.Board.gridWidth - 1));
        var partly = outline.Cells.Count;
        Assert.InRange(partly, 1, 195);

        // Wholly off the board: refused, nothing to outline.
        piece.transform.position = new Vec3(4.5f, -3f, 0f);
        game.Headless.Step();
        Assert.Equal(DropVerdict.OffBoard, outline.Verdict);
        Assert.False(outline.Shown);

        // Back where the pointer lets go, the release does what the outline said.
        piece.transform.position = new Vec3(8.9f, 6f, 0f);
        game.Headless.Step();
        game.Headless.Release(game.Screen(new Vec3(8.9f, 6f, 0f)));
        game.Headless.Step();
        Assert.True(piece.Dropped);
        Assert.Equal(partly, piece.totalPixels);
    }
}
