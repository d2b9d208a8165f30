using System.Globalization;
using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;

namespace Sandspan.Game.Records;

/// <summary>
/// The records file of the data folder: the last <see cref="MaxGames"/> finished games, oldest
/// first, written whole to a temporary file and renamed over the old one.
/// </summary>
/// <remarks>
/// The file is read on a worker thread from the moment the store is made, game by game: a game
/// that cannot be read is left out (counted in one log line), a file that is not a whole list
/// keeps the games before the fault, and in both cases the file as it was is set aside under a
/// new name and the games read are written back. Games added before the read ends are kept after
/// the games read, and nothing is written until then. A file that cannot be opened at all (no
/// permission, not a regular file) is left alone: the run's games are kept in memory only.
/// </remarks>
public sealed class GameRecordStore
{
    public const string FileName = "records.json";
    public const int MaxGames = 500;

    /// <summary>Longest wait for the read where a caller waits for it (headless runs).</summary>
    public static readonly TimeSpan LoadWait = TimeSpan.FromSeconds(30);

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    private readonly object _lock = new();
    private readonly object _writeGate = new();
    private readonly List<GameRecord> _games = new();
    private readonly Log _log;
    private readonly bool _waitForLoad;
    private readonly Task _load;
    private bool _loaded;
    private bool _memoryOnly;
    private bool _memoryOnlySaid;

    /// <param name="dataFolder">The folder of the records file.</param>
    /// <param name="log">Where the problems with the file are told.</param>
    /// <param name="waitForLoad">Whether reading the games waits for the file to be read; otherwise they are those read so far.</param>
    /// <param name="loadOn">Where the file is read; the thread pool by default.</param>
    public GameRecordStore(string dataFolder, Log log, bool waitForLoad = true, TaskScheduler? loadOn = null)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _log = log;
        _waitForLoad = waitForLoad;
        _load = Task.Factory.StartNew(Load, CancellationToken.None, TaskCreationOptions.DenyChildAttach, loadOn ?? TaskScheduler.Default);
    }

    /// <summary>
    /// The records of this host's data folder, made (and their reading begun) on first use. A
    /// headless host waits for the read where the games are asked for, so a run repeats exactly.
    /// </summary>
    public static GameRecordStore Of(GameHost host) =>
        HostLocal<GameRecordStore>.GetOrAdd(host, static h => new GameRecordStore(h.DataPath, h.Log, waitForLoad: h.DeterministicJobPolling));

    public string FilePath { get; }

    /// <summary>Whether the file has been read (or found missing or unreadable).</summary>
    public bool IsLoaded
    {
        get
        {
            lock (_lock)
            {
                return _loaded;
            }
        }
    }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<GameRecord> Games
    {
        get
        {
            WaitIfAsked();
            lock (_lock)
            {
                return _games.ToArray();
            }
        }
    }

    /// <summary>The highest score kept, 0 without games.</summary>
    public int BestScore
    {
        get
        {
            WaitIfAsked();
            lock (_lock)
            {
                return _games.Count == 0 ? 0 : _games.Max(g => g.Score);
            }
        }
    }

    /// <summary>Waits for the file to be read; false when it was not within the timeout.</summary>
    public bool WaitUntilLoaded(TimeSpan timeout) => _load.Wait(timeout);

    /// <summary>Appends a game, drops the oldest beyond the bound, and writes the file once it has been read.</summary>
    public void Add(GameRecord game)
    {
        ArgumentNullException.ThrowIfNull(game);
        lock (_lock)
        {
            _games.Add(game.Clamped());
            Trim(_games);
            if (!_loaded)
            {
                return;
            }
        }
        Write();
    }

    private void WaitIfAsked()
    {
        if (_waitForLoad && !_load.IsCompleted && !_load.Wait(LoadWait))
        {
            _log.Write(LogLevel.Warning, $"Records: {FilePath} is still being read after {LoadWait.TotalSeconds:0} s; the games read so far are shown.");
        }
    }

    private static void Trim(List<GameRecord> games)
    {
        if (games.Count > MaxGames)
        {
            games.RemoveRange(0, games.Count - MaxGames);
        }
    }

    private void Write()
    {
        lock (_writeGate)
        {
            GameRecord[] games;
            lock (_lock)
            {
                if (_memoryOnly)
                {
                    if (!_memoryOnlySaid)
                    {
                        _memoryOnlySaid = true;
                        _log.Write(LogLevel.Warning, $"Records: {FilePath} could not be read, so it is not written over; this run's games are kept in memory only.");
                    }
                    return;
                }
                // Taken under the write gate, so a later list is never written before an earlier one.
                games = _games.ToArray();
            }
            try
            {
                AtomicFile.Write(FilePath, fs => JsonSerializer.Serialize(fs, games, Json), createFolder: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The games stay in memory; the next finished game tries again.
                _log.Write(LogLevel.Error, $"Records: could not write {FilePath}: {e.Message}");
            }
        }
    }

    private void Load()
    {
        var rewrite = false;
        var read = new List<GameRecord>();
        try
        {
            rewrite = Read(read);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the file is not written over and play goes on.
            _log.Write(LogLevel.Error, $"Records: reading {FilePath} failed ({e.GetType().Name}: {e.Message}); this run's games are kept in memory only.");
            read.Clear();
            lock (_lock)
            {
                _memoryOnly = true;
            }
        }
        bool added;
        lock (_lock)
        {
            added = _games.Count > 0;
            _games.InsertRange(0, read);
            Trim(_games);
            _loaded = true;
        }
        if (added || rewrite)
        {
            Write();
        }
    }

    // The games of the file into the list; true when the file is to be written again from them.
    private bool Read(List<GameRecord> into)
    {
        RecordsFileReader.Result result;
        try
        {
            using var stream = RegularFile.OpenRead(FilePath);
            result = RecordsFileReader.Read(stream, MaxGames, Json);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: nothing was read, so nothing may be written over it.
            lock (_lock)
            {
                _memoryOnly = true;
            }
            _log.Write(LogLevel.Warning, $"Records: {FilePath} cannot be read ({e.Message}); it is left as it is and this run's games are kept in memory only.");
            return false;
        }
        into.AddRange(result.Games);
        if (result.Damage is null && result.Skipped == 0)
        {
            // A file of more games than are kept is written back with the last ones only.
            return result.Trimmed;
        }
        var problem = result.Damage is null
            ? $"{result.Skipped} of {result.Entries} games could not be read and are left out (the first: {result.FirstSkip})"
            : result.Skipped == 0
                ? $"it is damaged ({result.Damage}); the {result.Games.Count} games before the damage are kept"
                : $"it is damaged ({result.Damage}), and {result.Skipped} of the {result.Entries} games before it could not be read (the first: {result.FirstSkip}); the other {result.Games.Count} are kept";
        var aside = SetAside();
        _log.Write(LogLevel.Warning, $"Records: {FilePath}: {problem}. {aside}");
        return result.Games.Count > 0;
    }

    // Moves the file as it was to a name of its own, never over an earlier one; says where it went.
    private string SetAside()
    {
        var stem = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var candidate = stem;
        for (var n = 2; File.Exists(candidate); n++)
        {
            candidate = stem + "-" + n;
        }
        try
        {
            File.Move(FilePath, candidate);
            return $"The file as it was is kept as {Path.GetFileName(candidate)}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock)
            {
                _memoryOnly = true;
            }
            return $"It could not be set aside ({e.Message}), so it is left as it is and this run's games are kept in memory only.";
        }
    }
}
