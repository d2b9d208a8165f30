using System.Globalization;
using Sandspan.Engine.Logging;
using Sandspan.Game.Records;

namespace Sandspan.Game.Replays;

// The replay files: one per game, named in its record, the last hundred, the ten best and the
// daily games of the days the records panel lists kept. They are written off the frame, one
// after the other; the quit waits for them.
public sealed partial class GameReplays
{
    /// <summary>Longest wait at the quit for replays still being written.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(20);

    private readonly object _writeGate = new();
    private Task _writes = Task.CompletedTask;

    /// <summary>
    /// The full path of a record's replay, when it names one and the file is there. A headless
    /// host first waits for the replays being written, so a seeded run finds the same files
    /// whatever the threads did; the window never waits (a replay still being written shows up
    /// the next time it is asked for).
    /// </summary>
    public string? PathOf(GameRecord record)
    {
        if (!GameRecord.IsReplayFileName(record.Replay))
        {
            return null;
        }
        if (_host.Options.Headless)
        {
            WaitForWrites(QuitWait);
        }
        var path = Path.Combine(Folder, record.Replay!);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Waits until every replay handed over so far is written (or has failed); false when the time ran out first.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        Task writes;
        lock (_writeGate)
        {
            writes = _writes;
        }
        return writes.Wait(timeout);
    }

    // The file is made on the main thread from what the game holds now (the frames recorded so
    // far are a snapshot that recording goes on past); compressing and writing it is not.
    private string Save(Engine.Replay.FrameLog log, GameRecord record, int start, string daily)
    {
        var frames = log.Snapshot();
        var file = new ReplayFile
        {
            Version = Version,
            Seed = _seed,
            Daily = daily,
            StartFrame = Math.Min(start, frames.FrameCount),
            Score = record.Score,
            Level = record.Level,
            Board = BoardDigest.OfBoard(),
            GameOver = record.End == GameRecord.GameOverEnd,
            UiFirst = _uiFirst,
            Prefs = _prefs!,
            Frames = frames,
            FrameCount = frames.FrameCount,
            Events = _link.Events.ToArray(),
            Checkpoints = _checkpoints.ToArray(),
        };
        // A run of the same seed in the same second (a seeded run started again) must not take an earlier game's name.
        string name;
        do
        {
            name = $"{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{(uint)_seed:x8}-{++_saved}{ReplayFile.Extension}";
        }
        while (File.Exists(Path.Combine(Folder, name)));
        var games = GameRecorder.Store.Games.Append(record with { Replay = name }).ToArray();
        var folder = Folder;
        var hostLog = _host.Log;
        lock (_writeGate)
        {
            _writes = _writes.ContinueWith(_ => WriteAndPrune(file, folder, name, games, hostLog), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        return name;
    }

    private static void WriteAndPrune(ReplayFile file, string folder, string name, GameRecord[] games, Log log)
    {
        try
        {
            file.Save(Path.Combine(folder, name));
        }
        catch (Exception e)
        {
            // Whatever went wrong, the game goes on and the next replay is written as usual.
            log.Write(LogLevel.Error, $"Replay: the game could not be saved to {Path.Combine(folder, name)}: {e.Message}");
            return;
        }
        Prune(folder, games, DailyChallenge.Today(DateTime.UtcNow), log);
    }

    /// <summary>
    /// Removes the replay files of games that are neither among the last hundred, the ten best nor
    /// the counted daily games of the days the records panel lists.
    /// </summary>
    private static void Prune(string folder, IReadOnlyList<GameRecord> games, DateOnly today, Log log)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        var dailyFrom = today.AddDays(-(DailyChallenge.DaysShown - 1));
        var daily = games.Where(g => GameRecord.TryParseDay(g.Daily, out var d) && d >= dailyFrom);
        foreach (var g in games.Skip(Math.Max(0, games.Count - KeepLast)).Concat(games.OrderByDescending(g => g.Score).Take(KeepBest)).Concat(daily))
        {
            if (GameRecord.IsReplayFileName(g.Replay))
            {
                keep.Add(g.Replay!);
            }
        }
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension))
            {
                var name = Path.GetFileName(path);
                if (GameRecord.IsReplayFileName(name) && !keep.Contains(name))
                {
                    File.Delete(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Replay: old replays in {folder} could not be removed: {e.Message}");
        }
    }
}
