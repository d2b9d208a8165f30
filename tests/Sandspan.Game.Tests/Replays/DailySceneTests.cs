using Sandspan.Game.Tests.Controls;
using System.Globalization;
using System.Text.Json.Nodes;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Blocks;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Blocks;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Replays;

/// <summary>The daily game played through the game scene: DAILY on the home panel, its trays, its mark, its record.</summary>
public sealed class DailySceneTests
{
    private static readonly DateTime March14 = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    private sealed record Run(string[] Trays, string? Mark, int LevelAtStart, GameRecord Record);

    private static string Tray(PlayScene game) =>
        string.Join(" ", game.Levels.blocks.Select(b => $"{b.gameObject.name}/{b.spriteToTrack?.sprite?.name}/{b.materialId}/{b.secondMaterialId}"));

    // The game scene started on the folder at <paramref name="now"/> (a player on level 5 before it),
    // DAILY pressed, six pieces dropped, the trays noted; then a restart ends the game, and the quit.
    private static Run PlayDaily(string data, DateTime now)
    {
        using var game = new PlayScene(data, beforeLoad: h =>
        {
            GameReplays.Install(h, "test").UtcNow = () => now;
            Prefs.SetInt(InGameMenu.TutorialKey, 1);
            Prefs.SetInt(LevelManager.LevelKey, 4);
        }, pressPlay: false);
        game.Headless.Click(ReplayButtons.DailyButtonName);
        // The restart's board reset, then the day's first tray.
        Assert.True(game.Headless.RunUntil(() => game.Board.LoadingCanvas is { activeSelf: false } && game.Levels.blocks.Count > 0, 60));
        var mark = game.Host.FindObjectsOfType<Text>().SingleOrDefault(t => t.name == ReplayButtons.DailyMarkName)?.text;
        var level = LevelManager.GetLevelNumber();
        var trays = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            trays.Add(Tray(game));
            game.DragPiece(game.Levels.blocks[0], new Vec2(1.5f + (i % 4 * 2f), 6.5f));
            game.Settle(0.3);
        }
        trays.Add(Tray(game));
        // Three pieces a tray: six drops took two trays and dealt a third.
        Assert.Equal(3, game.Levels.blocks.Count);
        ControlScript.RestartFromPauseMenu(game.Headless);
        return new Run(trays.ToArray(), mark, level, GameRecorder.Store.Games[^1]);
    }

    [Fact]
    public void Two_daily_games_of_one_day_deal_the_same_trays_the_first_counts_and_the_second_is_practice_and_the_next_day_deals_others()
    {
        using var folder = TestHosts.NewFolder();
        var first = PlayDaily(folder.Path, March14);
        var again = PlayDaily(folder.Path, March14.AddHours(10));
        var nextDay = PlayDaily(folder.Path, March14.AddDays(1));

        Assert.Equal((DailyChallenge.CountedMark, DailyChallenge.PracticeMark, DailyChallenge.CountedMark), (first.Mark, again.Mark, nextDay.Mark));
        // Everyone's daily starts at level 1 on the first stage, whatever level the player was on.
        Assert.Equal((0, 0, 0), (first.LevelAtStart, again.LevelAtStart, nextDay.LevelAtStart));
        Assert.Equal(first.Trays, again.Trays);
        Assert.NotEqual(first.Trays, nextDay.Trays);
        Assert.True(first.Record.Score > 0);
        Assert.Equal(("2026-03-14", null, "2026-03-15"), (first.Record.Daily, again.Record.Daily, nextDay.Record.Daily));

        // Each game's replay was written by the quit that came right after its end, under a name of
        // its own (the three runs have one seed and may fall in one second), and names the day of
        // its daily game, practice or not.
        foreach (var (run, day) in new[] { (first, "2026-03-14"), (again, "2026-03-14"), (nextDay, "2026-03-15") })
        {
            var replay = ReplayFile.Load(Path.Combine(folder.Path, GameReplays.FolderName, run.Record.Replay!), "test");
            Assert.Equal((day, run.Record.Score), (replay.Daily, replay.Score));
        }

        // The records panel's daily view: both counted days, newest first, each with its Watch.
        using var game = new PlayScene(folder.Path, beforeLoad: h => GameReplays.Install(h, "test").UtcNow = () => March14.AddDays(1), pressPlay: false);
        game.Headless.Click(PacingPanel(game, "RecordsButton"));
        game.Headless.Step();
        var buttons = game.Host.FindObjectOfType<ReplayButtons>()!;
        game.Headless.Click(buttons.dailyTab!);
        game.Headless.Step();
        Assert.True(buttons.ShowingDaily);
        Assert.Equal(["03-15", "03-14", ""], buttons.dailyDates.Take(3).Select(t => t.text));
        Assert.Equal([RecordsPanel.Number(nextDay.Record.Score), RecordsPanel.Number(first.Record.Score)], buttons.dailyScores.Take(2).Select(t => t.text));
        Assert.Equal([true, true, false], buttons.watchDaily.Take(3).Select(b => b.gameObject.activeInHierarchy));
        Assert.Equal($"TODAY 2026-03-15: {RecordsPanel.Number(nextDay.Record.Score)}", buttons.todayText!.text);
    }

    // The game scene on the folder at <paramref name="now"/>, the tutorial read; PLAY pressed through the pointer, so a replay presses it too.
    private static PlayScene Open(string data, DateTime now, Action? beforeLoad = null, bool pressPlay = false)
    {
        var game = new PlayScene(data, beforeLoad: h =>
        {
            GameReplays.Install(h, "test").UtcNow = () => now;
            Prefs.SetInt(InGameMenu.TutorialKey, 1);
            beforeLoad?.Invoke();
        }, pressPlay: false);
        if (pressPlay)
        {
            game.Headless.Click("PlayButton", game.Menu.mainMenuPanel);
        }
        return game;
    }

    private static void StartDaily(PlayScene game)
    {
        game.Headless.Click(ReplayButtons.DailyButtonName);
        Assert.True(game.Headless.RunUntil(() => game.Board.LoadingCanvas is { activeSelf: false } && game.Levels.blocks.Count > 0, 60));
    }

    // Drops pieces <paramref name="from"/> up to <paramref name="to"/> of a game; each tray is noted as it is dealt (the one shown first too).
    private static List<string> Drop(PlayScene game, int from, int to)
    {
        var trays = new List<string> { Tray(game) };
        for (var i = from; i < to; i++)
        {
            game.DragPiece(game.Levels.blocks[0], new Vec2(1.5f + (i % 4 * 2f), 6.5f));
            game.Settle(0.3);
            if (game.Levels.blocks.Count == 3 && i + 1 < to)
            {
                trays.Add(Tray(game));
            }
        }
        trays.Add(Tray(game));
        return trays;
    }

    private static string? Mark(PlayScene game) =>
        game.Host.FindObjectsOfType<Text>().SingleOrDefault(t => t.name == ReplayButtons.DailyMarkName) is { gameObject.activeSelf: true } mark ? mark.text : null;

    /// <summary>
    /// A game quit (the orderly quit, which keeps the game in progress) and started again deals
    /// from then on the trays the same game played without a break deals: first the tray it was
    /// quit on, as it was dealt, then the ones after it; its replay plays back to its score. A
    /// daily game is still the day's counted try and its replay names the day. A game kept by an
    /// older build (no stream position) resumes as it did then; a damaged position is said once in
    /// the log and resumes the same way.
    /// </summary>
    [Theory]
    [InlineData(true, 3, null)]
    [InlineData(true, 4, null)]
    [InlineData(false, 4, null)]
    [InlineData(true, 4, "older build")]
    [InlineData(true, 4, "-1")]
    [InlineData(true, 4, "99999999999")]
    public void A_game_quit_and_started_again_deals_the_trays_of_one_played_without_a_break_replays_to_its_score_and_a_daily_one_stays_the_counted_try(bool daily, int dropsBeforeQuit, string? storedDraws)
    {
        List<string> unbroken;
        using (var folder = TestHosts.NewFolder())
        using (var game = Start(folder.Path, daily))
        {
            unbroken = Drop(game, 0, 9);
        }
        // The trays as they are dealt: after three drops each.
        Assert.Equal(4, unbroken.Count);

        using var data = TestHosts.NewFolder();
        using (var game = Start(data.Path, daily))
        {
            Drop(game, 0, dropsBeforeQuit);
        }
        var quitTray = dropsBeforeQuit / 3;
        using var resumed = Open(data.Path, March14.AddHours(1), pressPlay: true, beforeLoad: () =>
        {
            if (storedDraws is null)
            {
                return;
            }
            var stored = JsonNode.Parse(Prefs.GetString(GameRecorder.CurrentGameKey, string.Empty))!.AsObject();
            if (long.TryParse(storedDraws, CultureInfo.InvariantCulture, out var draws))
            {
                stored["PieceDraws"] = draws;
            }
            else
            {
                stored.Remove("PieceSeed");
                stored.Remove("PieceDraws");
            }
            Prefs.SetString(GameRecorder.CurrentGameKey, stored.ToJsonString());
        });
        Assert.Equal(daily ? DailyChallenge.CountedMark : null, Mark(resumed));
        var after = Drop(resumed, dropsBeforeQuit, dropsBeforeQuit + 6);
        var lines = resumed.Host.Log.Entries.Count(e => e.Message.StartsWith("Records: the stored piece stream", StringComparison.Ordinal));
        if (storedDraws is null)
        {
            Assert.Equal(unbroken[quitTray..(quitTray + 3)], after);
            Assert.Equal(0, lines);
        }
        else
        {
            // From the session's own stream, as before the position was kept.
            Assert.NotEqual(unbroken[quitTray], after[0]);
            Assert.Equal(storedDraws.StartsWith("older", StringComparison.Ordinal) ? 0 : 1, lines);
        }
        Assert.Equal(!daily, DailyChallenge.NextTryCounts(DateOnly.FromDateTime(March14)));
        ControlScript.RestartFromPauseMenu(resumed.Headless);
        var record = GameRecorder.Store.Games[^1];
        var day = daily ? "2026-03-14" : null;
        Assert.Equal((day, dropsBeforeQuit + 6), (record.Daily, record.Pieces));

        var file = ReplayFile.Load(GameReplays.Of(resumed.Host)!.PathOf(record)!, "test");
        Assert.Equal((day ?? string.Empty, record.Score), (file.Daily, file.Score));
        using (var run = ReplayRun.Start(file))
        {
            while (run.Step())
            {
            }
            Assert.True(run.MatchesRecord(out var why), why);
        }
        resumed.Host.Enter();
    }

    // A new game on the folder: the day's, or an ordinary one.
    private static PlayScene Start(string data, bool daily)
    {
        var game = Open(data, March14, pressPlay: !daily);
        if (daily)
        {
            StartDaily(game);
        }
        return game;
    }

    private static Button PacingPanel(PlayScene game, string name) =>
        game.Menu.mainMenuPanel!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.name == name);
}
