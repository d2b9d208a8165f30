/*
 * Plays a headless scene and compares its live sand with the board snapshot that play writes to
 * the host's preferences as JSON. Stored turns that text back into entries, and StoredMatchesBoard
 * checks them against the board. One test polls the text while a band clears and two pieces land,
 * one leaves a band that stops short of the right wall, and one plants an oversized snapshot
 * before the scene loads.
 */
using System.Text.Json;
using Sandspan.Engine.Logging;
using Sandspan.Game.Board;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Tests.Board;

/// <summary>The board snapshot is kept up to date during play (a crash loses at most a second of it) and bounded to the board.</summary>
public sealed class BoardSaveTests
{
    private static List<PixelHashDataMaterial> Stored(PlayScene game)
    {
        var text = game.Host.Prefs.GetString(DevaZare.SavedPositionDataKey, string.Empty);
        // A missing key and a saved empty board both give an empty list here. IncludeFields is
        // needed because System.Text.Json skips public fields by default.
        return text.Length == 0 ? new() : JsonSerializer.Deserialize<SaveData>(text, new JsonSerializerOptions { IncludeFields = true })!.DataMaterials!;
    }

    private static bool StoredMatchesBoard(PlayScene game)
    {
        var stored = Stored(game);
        // The equal count catches sand that the snapshot lacks, and the lookup catches entries
        // whose cell has since changed or emptied.
        return stored.Count == game.Sand() && stored.All(e => game.IndexAt((int)e.X, (int)e.Y) == e.materialIndex);
    }

    [Fact]
    public void A_settled_drop_and_a_clear_are_saved_during_play_and_at_most_once_a_second()
    {
        using var game = new PlayScene();
        game.Headless.FixedStep = 0.05;
        var changes = new List<double>();
        var last = string.Empty;
        void Watch()
        {
            // Runs inside the RunUntil conditions, so a change is timed when it is polled. A save
            // that writes the same text again adds no entry.
            var now = game.Host.Prefs.GetString(DevaZare.SavedPositionDataKey, string.Empty);
            if (now != last)
            {
                last = now;
                changes.Add(game.Host.Time.RealtimeSinceStartup);
            }
        }

        // A red band from wall to wall on the floor: cleared, and the empty board saved.
        for (var x = 0; x < PlayScene.Width; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                game.Board.DrawPixelAt(x, y, PixelMaterialId.Red);
            }
        }
        game.Settle();
        Assert.Equal(0, game.Sand());
        // The length test tells a saved empty board from no save at all, as Stored returns no
        // entries for either.
        Assert.True(game.Headless.RunUntil(() => { Watch(); return last.Length > 0 && Stored(game).Count == 0; }, 200), "the board after the clear was not saved");

        game.DragPiece(game.Levels.blocks[0], new Vec2(2.5f, 6f));
        game.DragPiece(game.Levels.blocks[0], new Vec2(6.5f, 6f));
        game.Settle();
        // Without the sand count, an empty board would match the empty snapshot left by the clear.
        Assert.True(game.Headless.RunUntil(() => { Watch(); return StoredMatchesBoard(game) && game.Sand() > 0; }, 200), "the settled drops were not saved");
        for (var i = 1; i < changes.Count; i++)
        {
            // The small tolerance absorbs rounding in clock times built up from 0.05 s steps.
            Assert.True(changes[i] - changes[i - 1] >= DevaZare.BoardSaveInterval - 1e-6, $"two saves {changes[i] - changes[i - 1]:0.00} s apart");
        }
    }

    [Fact]
    public void Sand_on_the_left_wall_that_reaches_no_span_is_saved_once_settled_and_is_no_erase()
    {
        using var game = new PlayScene();
        // The clear check fills this band's region from the left wall and finds no span in it.
        for (var x = 0; x < 60; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                game.Board.DrawPixelAt(x, y, PixelMaterialId.Red);
            }
        }
        game.Headless.StepSeconds(4);
        // 60 columns by 3 rows make 180 cells, so none was taken.
        Assert.Equal(180, game.Sand());
        Assert.False(game.Board.IsErasing, "a region that reaches no span counts as being erased");
        Assert.True(game.Headless.RunUntil(() => StoredMatchesBoard(game), 100), "the settled board was not saved");
    }

    [Fact]
    public void A_stored_snapshot_with_more_entries_than_the_board_has_cells_is_refused_with_a_log_line()
    {
        // Columns wrap at the board width and rows stay within 0 to 19, so cells repeat and the
        // count alone exceeds the board, by one.
        var entries = Enumerable.Range(0, (PlayScene.Width * PlayScene.Height) + 1).Select(i => new PixelHashDataMaterial(i % PlayScene.Width, i % 20, 12)).ToList();
        var text = JsonSerializer.Serialize(new SaveData { DataMaterials = entries }, new JsonSerializerOptions { IncludeFields = true });
        using var game = new PlayScene(beforeLoad: h => h.Prefs.SetString(DevaZare.SavedPositionDataKey, text));
        game.Headless.Step(2);
        Assert.Equal(0, game.Sand());
        Assert.Single(game.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("snapshot", StringComparison.Ordinal) && e.Message.Contains("refused", StringComparison.Ordinal));
    }
}
