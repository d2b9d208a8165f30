/*
 * Plays whole games on a data folder of their own and checks the records they leave: what is
 * written at a game over, a restart or a quit, and how the records panel lists, charts and replays
 * them. RecordsGame does the driving, and its OnDisk reads the file afresh at each call, so checks
 * see what was saved and not what is in memory. The usual path is DropPiece to score,
 * RunOutTheCountdown to end the game, then the file or the panel. Panel tests seed the file
 * beforehand with scores that are easy to compute.
 */
using System.Globalization;
using System.Text.Json;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Controls;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;

namespace Sandspan.Game.Tests.Records;

public sealed class RecordsTests
{
    /// <summary>
    /// Seeded games count their hours or days from here, so a record's date also tells its index:
    /// Start plus 1 hour is the second game.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    // 500 games whose scores are 0, 3, ... 1497 in a shuffled order (37 is prime to 500).
    private static List<GameRecord> FiveHundred() =>
        Enumerable.Range(0, GameRecordStore.MaxGames)
            .Select(i => new GameRecord { Date = Start.AddHours(i), Score = i * 37 % 500 * 3, Level = 1 + (i % 4), Spans = 2, BestCombo = 1 + (i % 3), Pieces = 9, PlaySeconds = 60 })
            .ToList();

    [Fact]
    public void A_game_over_is_recorded_with_its_figures_and_announced_as_a_new_best_and_the_restart_after_it_adds_no_second_record()
    {
        using var r = new RecordsGame();
        var points = r.DropPiece();
        // Two seconds without a move, so that the play time has a known minimum.
        r.Game.Headless.StepSeconds(2);

        r.RunOutTheCountdown();

        var offer = Boosters.BoosterUi.Offer(r.Game.Host);
        // The folder starts without records or a stored best, so any score above 0 is a new best.
        Assert.True(offer.newBestBadge!.activeSelf);
        var game = Assert.Single(r.OnDisk());
        Assert.Equal((points, 1, 1, false, GameRecord.GameOverEnd), (game.Score, game.Level, game.Pieces, game.Revived, game.End));
        // Only a lower bound: the drop, the settling and the countdown may add time of their own.
        Assert.True(game.PlaySeconds >= 2, $"play time {game.PlaySeconds}");
        Assert.Equal(DateTimeKind.Utc, game.Date.Kind);

        // The record was written when the game ended, so this restart finds no game in progress
        // and must leave the file at one record.
        r.Click("GameOverRestartButton", "GameOver");
        Assert.Single(r.OnDisk());
        Assert.Equal(0, InGameMenu.score);
    }

    // Quit as the test host ends, or through Application.Quit(), which quits at the end of that frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_in_progress_keeps_its_counters_over_a_quit(bool applicationQuit)
    {
        using var r = new RecordsGame();
        var first = r.DropPiece();
        r.Game.Headless.StepSeconds(3);
        if (applicationQuit)
        {
            // Kept in a variable because the same host is checked after it has quit.
            var host = r.Game.Host;
            Application.Quit();
            // The quit takes effect at the end of a frame, so one has to run before the objects
            // are gone and the preferences are written.
            r.Game.Headless.Step();

            Assert.Empty(host.Objects);
            using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.DataPath, "prefs.json"))))
            {
                var strings = prefs.RootElement.GetProperty("string");
                // The current game is stored as JSON text inside a string preference, so it has to
                // be parsed a second time.
                using var current = JsonDocument.Parse(strings.GetProperty(GameRecorder.CurrentGameKey).GetString()!);
                Assert.Equal(1, current.RootElement.GetProperty("Pieces").GetInt32());
                Assert.Contains("DataMaterials", strings.GetProperty("SavedPositionData").GetString()!);
            }
            // Frames asked for after the quit run nothing.
            r.Game.Headless.Step(3);
            Assert.Empty(host.Objects);
        }
        // In the case above the game has already quit, so this also disposes a scene whose host
        // has ended before it starts the next one on the same folder.
        r.QuitAndStartAgain();

        var second = r.DropPiece();
        r.RunOutTheCountdown();

        var game = Assert.Single(r.OnDisk());
        // One record covers both sittings: the points are added up and the piece count goes on
        // from 1 to 2.
        Assert.Equal((first + second, 2), (game.Score, game.Pieces));
        // The 3 seconds were spent before the quit, so they must have been saved with the
        // counters.
        Assert.True(game.PlaySeconds >= 3, $"play time {game.PlaySeconds}");
    }

    [Fact]
    public void A_restart_in_the_middle_of_a_game_records_it_and_a_lower_game_over_is_no_new_best()
    {
        using var r = new RecordsGame();
        var first = r.DropPiece();
        r.DropPiece();

        // The board fails, but the restart is pressed on the revive offer before the countdown
        // ends, so the record must say restart and not game over.
        Boosters.BoosterUi.Fail(r.Game.Headless);
        r.Click("RestartButton", "ReviveOffer");

        var restarted = Assert.Single(r.OnDisk());
        Assert.Equal((GameRecord.RestartEnd, 2), (restarted.End, restarted.Pieces));
        // More than the first piece's points, so the second piece was counted too.
        Assert.True(restarted.Score > first);

        r.DropPiece();
        r.RunOutTheCountdown();

        // This game has one piece against two in the record before it, so its score stays below
        // the best.
        Assert.False(Boosters.BoosterUi.Offer(r.Game.Host).newBestBadge!.activeSelf);
        Assert.Equal(2, r.OnDisk().Count);
        // The counters began again after the restart: the second record has 1 piece, not 3.
        Assert.Equal(1, r.OnDisk()[1].Pieces);
    }

    [Fact]
    public void The_file_keeps_the_last_500_games_and_the_panel_shows_the_ten_best_in_order_with_their_dates_and_the_totals()
    {
        using var r = new RecordsGame(seed: FiveHundred());
        // This is game 501 in a file that keeps 500, so saving it pushes out the seeded game of
        // hour 0.
        var points = r.DropPiece();
        r.RunOutTheCountdown();

        var disk = r.OnDisk();
        Assert.Equal(GameRecordStore.MaxGames, disk.Count);
        // The oldest game went, the new one is last.
        Assert.Equal(Start.AddHours(1), disk[0].Date);
        Assert.Equal(points, disk[^1].Score);

        r.Click("GameOverHomeButton", "GameOver");
        r.Click("RecordsButton", "MainMenuPanel");
        var panel = r.Panel;
        Assert.True(panel.IsOpen);
        Assert.False(panel.emptyText!.gameObject.activeSelf);

        // The seeded scores are distinct multiples of 3 up to 1497, so the ten best run 1497, 1494
        // and so on down to 1470. The single piece played here has to stay below that.
        var expected = Enumerable.Range(0, 10).Select(k => 1497 - (3 * k)).ToArray();
        Assert.Equal(expected.Select(s => s.ToString("#,0", CultureInfo.InvariantCulture)), panel.scoreTexts.Select(t => t.text));
        for (var k = 0; k < 10; k++)
        {
            // Each seeded score occurs once, so Single finds the one game behind each row. The
            // panel shows local time, hence the conversion from the UTC date.
            var date = disk.Single(g => g.Score == expected[k]).Date.ToLocalTime();
            Assert.StartsWith(date.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), panel.dateTexts[k].text);
        }
        Assert.Equal("500", panel.gamesText!.text);
        // 499 seeded games are left with 2 spans each, 998 in all; the game just played adds none.
        Assert.Equal((2 * 499).ToString("#,0", CultureInfo.InvariantCulture), panel.spansText!.text);
        Assert.Equal("x3", panel.bestComboText!.text);

        // Escape is the back key: it closes the panel.
        Assert.True(PopupAnswers.Back());
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// Ten best with their replays, the last game's, and daily games of the last days: every
    /// button of the records view and of the daily view lies inside the card clear of every line
    /// and other button, and Watch asks for that game's replay.
    /// </summary>
    [Fact]
    public void The_watch_buttons_and_the_daily_view_lie_inside_the_card_clear_of_every_line_and_watch_that_game()
    {
        // The daily dates are counted back from this day, and the replay clock below is set to it,
        // so the result does not depend on when the test runs.
        var today = new DateOnly(2026, 3, 20);
        // Scores rise with the index, so game 13 is the best and game 4 the tenth best. Even
        // indexes are daily games, dated that many days before today.
        var games = Enumerable.Range(0, 14).Select(i => new GameRecord
        {
            Date = Start.AddDays(i), Score = 1_000_000 + (i * 7919), Level = 12, Spans = 2, BestCombo = 2, Pieces = 9, PlaySeconds = 60,
            Replay = $"20260301-1200{i:00}-00000000-{i + 1}.sspr",
            Daily = i % 2 == 0 ? GameRecord.FormatDay(today.AddDays(-i)) : null,
        }).ToList();
        using var r = new RecordsGame(seed: games, beforeLoad: h => GameReplays.Install(h, "test").UtcNow = () => today.ToDateTime(new TimeOnly(8, 0), DateTimeKind.Utc));
        var folder = Directory.CreateDirectory(Path.Combine(r.DataPath, GameReplays.FolderName)).FullName;
        foreach (var g in games)
        {
            // One byte is enough: the test checks which path is asked for and never plays the
            // file.
            File.WriteAllBytes(Path.Combine(folder, g.Replay!), [1]);
        }
        r.GoHome();
        r.Click("RecordsButton", "MainMenuPanel");
        var panel = r.Panel;
        var buttons = panel.GetComponent<ReplayButtons>()!;
        // Taken in canvas coordinates, as are the rectangles compared with it, so they can be set
        // against each other directly.
        var card = panel.panel!.transform.Find("Card")!.GetComponent<Image>()!.rectTransform.canvasRect;

        void AssertLaidOut(string view)
        {
            // Empty texts cover nothing, and a button's own label is meant to lie on it, so both
            // are left out.
            var texts = panel.panel!.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0 && t.GetComponentInParent<Button>() is null).ToArray();
            var shown = panel.panel.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).ToArray();
            // Without a visible button the loops below would check nothing and pass.
            Assert.NotEmpty(shown);
            foreach (var b in shown)
            {
                var rb = ((RectTransform)b.transform).canvasRect;
                // Two opposite corners inside the card are enough, as both shapes are upright
                // rectangles.
                Assert.True(card.Contains(new Vec2(rb.XMin, rb.YMin)) && card.Contains(new Vec2(rb.XMax, rb.YMax)), $"{view}: {b.name} at {rb} is not inside the card {card}");
                foreach (var t in texts)
                {
                    Assert.False(rb.Overlaps(t.rectTransform.canvasRect), $"{view}: {b.name} lies over {t.name} ('{t.text}')");
                }
                foreach (var other in shown.Where(o => !ReferenceEquals(o, b)))
                {
                    Assert.False(rb.Overlaps(((RectTransform)other.transform).canvasRect), $"{view}: {b.name} lies over {other.name}");
                }
            }
        }

        // Ten buttons for the ten best and one for the last game.
        Assert.Equal(11, panel.GetComponentsInChildren<Button>().Count(b => b.name.StartsWith("Watch", StringComparison.Ordinal)));
        // The tenth best is the fifth game, a daily one: its day and mark stand in its date.
        Assert.Equal("2026-03-16 DAILY", panel.dateTexts[^1].text);
        AssertLaidOut("records");
        r.Game.Headless.Click(buttons.watchTop[0]);
        // The top row is the highest score, which is the last game seeded.
        Assert.Equal(Path.Combine(folder, games[^1].Replay!), WatchRequest.Take(r.Game.Host));

        r.Game.Headless.Click(buttons.dailyTab!);
        // One frame passes so that the daily view is in place before its rectangles are measured.
        r.Game.Headless.Step();
        Assert.True(buttons.ShowingDaily);
        // Games 0, 2 and 4 are dated 0, 2 and 4 days before 20 March, newest first.
        Assert.Equal(["03-20", "03-18", "03-16"], buttons.dailyDates.Take(3).Select(t => t.text));
        AssertLaidOut("daily");
        // The second row is 18 March, which is game 2.
        r.Game.Headless.Click(buttons.watchDaily[1]);
        Assert.Equal(Path.Combine(folder, games[2].Replay!), WatchRequest.Take(r.Game.Host));
    }

    [Fact]
    public void The_chart_has_one_bar_per_game_of_the_last_30_with_heights_in_proportion_to_the_scores_and_the_best_marked()
    {
        // 40 games against a chart of 30, so the first ten must be left out.
        using var r = new RecordsGame(seed: FiveHundred().Take(40));
        r.GoHome();
        r.TapKey(KeyCode.R);
        var panel = r.Panel;
        Assert.True(panel.IsOpen);

        var scores = FiveHundred().Take(40).Skip(10).Select(g => g.Score).ToArray();
        Assert.Equal(30, panel.BarsShown);
        var heights = panel.bars.Select(b => b.rectTransform.sizeDelta.Y).ToArray();
        // The scores are distinct, so there is one best bar. Here it is game 27: 27 * 37 = 999,
        // remainder 499, score 1497, which is bar 17 once the first ten are skipped.
        var best = Array.IndexOf(scores, scores.Max());
        var axisTop = int.Parse(panel.axisTexts[2].text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        // The axis must reach the best score without dwarfing it: with 1497 its top may lie
        // anywhere from 1497 up to about 3742.
        Assert.InRange(scores.Max(), axisTop / 2.5, axisTop);
        for (var i = 0; i < scores.Length; i++)
        {
            // Each bar takes the same share of the plot height as its score takes of the axis top;
            // the small margin allows for float rounding.
            Assert.InRange(Math.Abs((scores[i] / (double)axisTop) - (heights[i] / RecordsPanel.PlotHeight)), 0, 1e-4);
            Assert.Equal(i == best ? RecordsPanel.BestBarColour : RecordsPanel.BarColour, panel.bars[i].color);
        }
        // The bars stand in order, left to right, inside the plot.
        Assert.All(panel.bars.Zip(panel.bars.Skip(1)), p => Assert.True(p.First.rectTransform.anchoredPosition.X < p.Second.rectTransform.anchoredPosition.X));
        Assert.Contains(scores.Max().ToString("#,0", CultureInfo.InvariantCulture), panel.bestMark!.text);
    }

    [Fact]
    public void Without_games_the_panel_says_No_games_yet_and_opens_from_the_settings_panel_too()
    {
        using var r = new RecordsGame();
        r.GoHome();
        r.Click("SettingsButton", "Settings Canvas");
        r.Click("RecordsButton", "Setting Panel");

        var panel = r.Panel;
        Assert.True(panel.IsOpen);
        Assert.True(panel.emptyText!.gameObject.activeInHierarchy);
        Assert.Equal(RecordsPanel.EmptyText, panel.emptyText.text);
        Assert.False(panel.content!.activeSelf);
        // Looking at an empty list must not create a records file.
        Assert.False(File.Exists(r.RecordsFile));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_one_log_line_and_play_goes_on_with_a_fresh_list_and_the_preferences_intact()
    {
        // Cut off inside its first record, so not one game can be read from it.
        const string Damaged = "[{\"date\": \"2026-01-01T00:00:00Z\", \"score\": 5";
        // These preferences replace the helper's default ones, so the Tutorial entry has to be
        // repeated here.
        using var r = new RecordsGame(recordsText: Damaged, prefsJson: """{ "int": { "Tutorial": 1, "HighScore": 4321, "Coins": 70 } }""");
        r.GoHome();
        r.TapKey(KeyCode.R);
        Assert.True(r.Panel.emptyText!.gameObject.activeInHierarchy);

        Assert.Equal(1, r.Game.Host.Log.CountOf("Records:", LogLevel.Warning));
        var aside = Assert.Single(Directory.GetFiles(r.DataPath, GameRecordStore.FileName + ".damaged-*"));
        Assert.Equal(Damaged, File.ReadAllText(aside));
        // With no game to keep, the file is only moved away and not rewritten; the next game over
        // creates it anew.
        Assert.False(File.Exists(r.RecordsFile));
        Assert.Equal((4321, 70), (Prefs.GetInt(InGameMenu.HighScoreKey), Prefs.GetInt("Coins")));

        r.Click(RecordsPanel.CloseButtonName, RecordsPanel.PanelName);
        Assert.False(r.Panel.IsOpen);
        r.Click("PlayButton", "MainMenuPanel");
        r.DropPiece();
        r.RunOutTheCountdown();
        Assert.Single(r.OnDisk());
        // Saving the new game must leave the copy set aside as it was.
        Assert.Equal(Damaged, File.ReadAllText(aside));
    }
}
