using System.Globalization;
using System.Text.RegularExpressions;
using Sandspan.Engine.Logging;
using Sandspan.Game.Records;

namespace Sandspan.Game.Replays;

// The replay files: one per game, named in its record, the last hundred and the ten best kept.
public sealed partial class GameReplays
{
    /// <summary>The names this game gives its replay files; a record naming anything else names none.</summary>
    [GeneratedRegex(@"^[0-9A-Za-z][0-9A-Za-z-]{0,79}\.sspr$", RegexOptions.CultureInvariant)]
    private static partial Regex FileNamePattern();

    public static bool IsFileName(string? name) => name is not null && FileNamePattern().IsMatch(name);

    /// <summary>The full path of a record's replay, when it names one and the file is there.</summary>
    public string? PathOf(GameRecord record) =>
        IsFileName(record.Replay) && File.Exists(Path.Combine(Folder, record.Replay!)) ? Path.Combine(Folder, record.Replay!) : null;

    private string? Save(GameRecord record, int start, string daily)
    {
        var frames = _log!.FrameCount;
        var file = new ReplayFile
        {
            Version = Version,
            Seed = _seed,
            Daily = daily,
            StartFrame = Math.Min(start, frames),
            Score = record.Score,
            Level = record.Level,
            Board = BoardDigest.OfBoard(),
            GameOver = record.End == GameRecord.GameOverEnd,
            UiFirst = _uiFirst,
            Prefs = _prefs!,
            Frames = _log,
            FrameCount = frames,
            Events = _link.Events.ToArray(),
            Checkpoints = _checkpoints.ToArray(),
        };
        var name = $"{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{(uint)_seed:x8}-{++_saved}{ReplayFile.Extension}";
        try
        {
            file.Save(Path.Combine(Folder, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay: the game could not be saved to {Path.Combine(Folder, name)}: {e.Message}");
            return null;
        }
        Prune(GameRecorder.Store.Games.Append(record with { Replay = name }).ToList());
        return name;
    }

    /// <summary>Removes the replay files of games that are neither among the last hundred nor the ten best.</summary>
    private void Prune(IReadOnlyList<GameRecord> games)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in games.Skip(Math.Max(0, games.Count - KeepLast)).Concat(games.OrderByDescending(g => g.Score).Take(KeepBest)))
        {
            if (IsFileName(g.Replay))
            {
                keep.Add(g.Replay!);
            }
        }
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + ReplayFile.Extension))
            {
                var name = Path.GetFileName(path);
                if (IsFileName(name) && !keep.Contains(name))
                {
                    File.Delete(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replay: old replays in {Folder} could not be removed: {e.Message}");
        }
    }
}
