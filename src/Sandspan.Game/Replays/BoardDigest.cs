using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Replays;

/// <summary>What a game has come to: its score, the level shown, and a digest of every cell of the board.</summary>
public static class BoardDigest
{
    /// <summary>FNV-1a over the material of every board cell, column by column; 0 without a board.</summary>
    public static ulong OfBoard()
    {
        if (DevaZare.Instance is not { } board)
        {
            return 0;
        }
        IBoardCells cells = board;
        var h = 14695981039346656037UL;
        for (var x = 0; x < board.gridWidth; x++)
        {
            for (var y = 0; y < board.gridHeight; y++)
            {
                var m = cells.TryGetMaterialIndex(x, y, out var i) ? i + 1 : 0;
                h = (h ^ (uint)m) * 1099511628211UL;
            }
        }
        return h;
    }

    public static ReplayCheckpoint Now(int frame) => new(frame, InGameMenu.score, LevelManager.LevelShown(), OfBoard());
}
