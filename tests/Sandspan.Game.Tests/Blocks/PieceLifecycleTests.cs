using Sandspan.Game.Blocks;

namespace Sandspan.Game.Tests.Blocks;

public sealed class PieceLifecycleTests
{
    [Fact]
    public void Dropped_pieces_are_destroyed_once_their_sand_is_drawn_so_play_does_not_pile_up_objects()
    {
        using var game = new PlayScene();
        game.Headless.StepSeconds(1.5);
        var before = game.Host.Objects.Count;
        var dropped = new List<Block>();
        // A whole tray, one piece after the other on the left, middle and right; the next tray takes its slots.
        foreach (var x in new[] { 1.8f, 4.5f, 7.2f })
        {
            var piece = game.Levels.blocks[0];
            game.DragPiece(piece, new Vec2(x, 6.5f));
            Assert.True(piece.Dropped);
            dropped.Add(piece);
            game.Settle();
        }
        game.Headless.StepSeconds(Block.HideDelay + 0.5);

        Assert.All(dropped, p => Assert.True(p.IsDestroyed, p.name + " was only hidden"));
        Assert.Equal(3, game.Levels.blocks.Count);
        Assert.Equal(before, game.Host.Objects.Count);
    }
}
