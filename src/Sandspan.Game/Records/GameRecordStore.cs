using System.Text.Json;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Logging;

namespace Sandspan.Game.Records;

/// <summary>
/// The records file of the data folder: the last <see cref="MaxGames"/> finished games, oldest
/// first, written whole to a temporary file and renamed over the old one. A file that cannot be
/// read is set aside under a new name with one log line, and the list starts empty.
/// </summary>
public sealed class GameRecordStore
{
    public const string FileName = "records.json";
    public const int MaxGames = 500;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly List<GameRecord> _games = new();
    private readonly Log _log;

    public GameRecordStore(string dataFolder, Log log)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<GameRecord> Games => _games;

    /// <summary>The highest score kept, 0 without games.</summary>
    public int BestScore => _games.Count == 0 ? 0 : _games.Max(g => g.Score);

    /// <summary>Appends a game, drops the oldest beyond the bound, and writes the file.</summary>
    public void Add(GameRecord game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _games.Add(game);
        if (_games.Count > MaxGames)
        {
            _games.RemoveRange(0, _games.Count - MaxGames);
        }
        Write();
    }

    private void Write()
    {
        try
        {
            AtomicFile.Write(FilePath, fs => JsonSerializer.Serialize(fs, _games, Json), createFolder: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The games stay in memory; the next finished game tries again.
            _log.Write(LogLevel.Error, $"Records: could not write {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var games = JsonSerializer.Deserialize<List<GameRecord>>(File.ReadAllText(FilePath), Json)
                        ?? throw new JsonException("the file holds no list");
            if (games.Exists(g => g is null))
            {
                throw new JsonException("the list has an empty entry");
            }
            _games.AddRange(games.Count > MaxGames ? games.GetRange(games.Count - MaxGames, MaxGames) : games);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _games.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string reason)
    {
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var candidate = aside;
        for (var n = 2; File.Exists(candidate); n++)
        {
            candidate = aside + "-" + n;
        }
        try
        {
            File.Move(FilePath, candidate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            candidate = $"(not moved: {e.Message})";
        }
        _log.Write(LogLevel.Warning, $"Records: {FilePath} is damaged ({reason}); kept as {candidate}, starting a fresh list.");
    }
}
