/*
 * Feeds the record store files with bad entries, broken ends, extreme figures or an odd file kind,
 * and checks which games survive, what is logged and what is left on disk. Most tests write the
 * file first and then make a store on it, since making the store starts the reading. Where some
 * games can be read, the damaged text is kept in a file beside the old one and the records file is
 * rewritten with those games. The last test holds back the reading with its own task scheduler, to
 * fix the order of a load and a game that ends meanwhile.
 */
using Sandspan.Engine.Core;
using System.Text.Json;
using Sandspan.Engine.Input;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Game.Menus;
using Sandspan.Game.Records;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Records;

/// <summary>Records files the game did not write: bad entries, absurd figures, huge files, odd file kinds.</summary>
public sealed class RecordsFileTests
{
    /// <summary>
    /// Fixed and in UTC; the records made from it lie an hour apart, so their order by date is
    /// their order by index.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    // The records file written with the text, and a store opened on it.
    private static (GameRecordStore Store, Log Log, string Path) Open(TempFolder folder, string text)
    {
        var path = Path.Combine(folder.Path, GameRecordStore.FileName);
        File.WriteAllText(path, text);
        var log = new Log();
        // The store comes after the file is written because it reads on creation. The log is
        // handed back so that tests can count its warnings.
        return (new GameRecordStore(folder.Path, log), log, path);
    }

    /// <summary>
    /// The score is 100 + i, so a list of scores tells exactly which games were kept and in what
    /// order.
    /// </summary>
    private static string Good(int i) => JsonSerializer.Serialize(new GameRecord { Date = Start.AddHours(i), Score = 100 + i, Level = 1, Spans = 1, PlaySeconds = 30 });

    [Theory]
    [InlineData("""{"date":"2026-01-02T00:00:00Z","score":"abc"}""")]
    [InlineData("""{"date":"yesterday","score":5}""")]
    [InlineData("""{"score":1e30}""")]
    [InlineData("""{"playSeconds":[1,2]}""")]
    [InlineData("null")]
    [InlineData("\"a game\"")]
    [InlineData("[1,2]")]
    public void A_bad_record_is_left_out_and_counted_in_one_log_line_and_every_other_one_stays(string bad)
    {
        using var folder = TestHosts.NewFolder();
        // The bad entry stands twice between three good ones, which makes the "2 of 5" looked for
        // in the log and shows that reading goes on after each of them.
        var text = $"[{Good(0)},{bad},{Good(1)},{bad},{Good(2)}]";
        var (store, log, path) = Open(folder, text);

        Assert.Equal([100, 101, 102], store.Games.Select(g => g.Score));
        // Single fails on two lines as well as on none: both bad entries share one warning.
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith("Records:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("2 of 5", line.Message);
        // The file as it was is kept aside once; the file itself now holds the games that could be read.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, GameRecordStore.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal([100, 101, 102], JsonSerializer.Deserialize<List<GameRecord>>(File.ReadAllText(path))!.Select(g => g.Score));
        // A second store finds the rewritten file sound: it reads all 3 games and sets nothing
        // further aside.
        Assert.Equal(3, new GameRecordStore(folder.Path, log).Games.Count);
        Assert.Single(Directory.GetFiles(folder.Path, GameRecordStore.FileName + ".damaged-*"));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("trailing")]
    [InlineData("long")]
    public void A_file_damaged_after_some_games_keeps_those_games_and_is_set_aside(string damage)
    {
        using var folder = TestHosts.NewFolder();
        var games = string.Join(",", Enumerable.Range(0, 300).Select(Good));
        // The first case ends in the middle of a record, the second has text after the closed
        // array, and the third holds an entry with a 200,000-character string followed by one more
        // good game.
        var text = damage switch
        {
            "cut" => $"[{games},{{\"score\":",
            "trailing" => $"[{games}] and more",
            _ => $"[{games},{{\"note\":\"{new string('x', 200_000)}\"}},{Good(300)}]",
        };
        var (store, log, _) = Open(folder, text);

        // The good game after the long entry must be read too, so that case gives 301 scores, 100
        // to 400, and the others 300, 100 to 399.
        Assert.Equal(Enumerable.Range(100, damage == "long" ? 301 : 300), store.Games.Select(g => g.Score));
        Assert.Equal(1, log.CountOf("Records:", LogLevel.Warning));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, GameRecordStore.FileName + ".damaged-*"))));
        Assert.Equal(store.Games, new GameRecordStore(folder.Path, log).Games);
    }

    [Theory]
    [InlineData(1, 1e30)]
    [InlineData(20, 9e14)]
    [InlineData(3, -50)]
    public void Absurd_figures_are_held_in_range_and_the_records_panel_opens_without_an_error(int games, double playSeconds)
    {
        // The level is -1 in every case, while the score is negative only along with a negative
        // play time.
        var seed = Enumerable.Range(0, games).Select(i => new GameRecord { Date = Start.AddHours(i), Score = playSeconds < 0 ? -5 : 50, Level = -1, Spans = 2, PlaySeconds = playSeconds });
        using var r = new RecordsGame(seed: seed);
        r.GoHome();

        r.TapKey(KeyCode.R);

        var panel = r.Panel;
        Assert.True(panel.IsOpen);
        Assert.Equal(0, r.Game.Host.ExceptionCount);
        Assert.Equal(games.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.gamesText!.text);
        // Accepts forms such as 2h 05m or 3m 07s, so a minus sign or an exponent in the play time
        // fails the test.
        Assert.Matches(@"^\d+(h \d\dm|m \d\ds)$", panel.playTimeText!.text);
        Assert.All(panel.bars.Where(b => b.gameObject.activeSelf), b => Assert.InRange(b.rectTransform.sizeDelta.Y, 0f, RecordsPanel.PlotHeight));
        // A minus sign in a visible score or level text would mean that a negative figure from the
        // file reached the screen.
        Assert.DoesNotContain(panel.scoreTexts.Concat(panel.levelTexts).Where(t => t.gameObject.activeSelf), t => t.text.Contains('-', StringComparison.Ordinal));
    }

    [Fact]
    public void A_records_file_that_is_a_fifo_is_not_opened_and_is_left_in_place()
    {
        // Where the platform has no FIFOs the test returns early and counts as passed without
        // checking anything.
        if (!SpecialFiles.Supported)
        {
            return;
        }
        using var folder = TestHosts.NewFolder();
        var path = Path.Combine(folder.Path, GameRecordStore.FileName);
        SpecialFiles.MakeFifo(path);
        var log = new Log();

        // Opening a FIFO for reading blocks until something writes to it, so a store that opened
        // this one would hang here.
        var store = new GameRecordStore(folder.Path, log);

        Assert.Empty(store.Games);
        Assert.Equal(1, log.CountOf("Records:", LogLevel.Warning));
        // The path must still be the FIFO itself, neither replaced by a new records file nor moved
        // aside.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(path));
        Assert.Empty(Directory.GetFiles(folder.Path, GameRecordStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void The_file_is_read_off_the_frame_and_a_game_that_ends_while_it_is_read_is_kept_after_the_games_read()
    {
        var held = new HeldScheduler();
        var seed = Enumerable.Range(0, GameRecordStore.MaxGames + 200).Select(i => new GameRecord { Date = Start.AddHours(i), Score = i, Level = 1, PlaySeconds = 10 });
        // The store is put in place before the scene loads, so the game uses this one. It does not
        // wait for its load, and the load sits in the held scheduler until RunAll.
        using var r = new RecordsGame(seed: seed, beforeLoad: host => HostLocal<GameRecordStore>.Set(host, new GameRecordStore(host.DataPath, host.Log, waitForLoad: false, loadOn: held)));

        // The game scene came up and a game is played and lost while the file has not been read.
        var store = GameRecorder.Store;
        Assert.False(store.IsLoaded);
        var points = r.DropPiece();
        r.RunOutTheCountdown();
        // The finished game is not written yet: the file still has its 700 records, as saving
        // before the load would overwrite games not read so far.
        Assert.Equal(GameRecordStore.MaxGames + 200, r.OnDisk().Count);

        // Runs the load on this thread, so it is finished when the call returns and needs no
        // waiting.
        held.RunAll();

        Assert.True(store.IsLoaded);
        var disk = r.OnDisk();
        Assert.Equal(GameRecordStore.MaxGames, disk.Count);
        // 700 games read and 1 played make 701; keeping the last 500 drops the oldest 201, with
        // scores 0 to 200, so the first one left has 201.
        Assert.Equal(201, disk[0].Score);
        Assert.Equal(points, disk[^1].Score);
        Assert.Equal(disk, store.Games);
    }

    /// <summary>Keeps the tasks given to it until the test runs them, on the test's thread.</summary>
    private sealed class HeldScheduler : TaskScheduler
    {
        private readonly List<Task> _tasks = new();

        public void RunAll()
        {
            // Goes over a copy, because a running task may queue another one and so change the
            // list during the loop.
            foreach (var t in _tasks.ToArray())
            {
                TryExecuteTask(t);
            }
            _tasks.Clear();
        }

        protected override void QueueTask(Task task) => _tasks.Add(task);

        /// <summary>
        /// Refusing to run inline means that waiting on a held task cannot start it early on the
        /// waiting thread.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        protected override IEnumerable<Task> GetScheduledTasks() => _tasks;
    }
}
