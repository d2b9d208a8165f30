using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Sandspan.Game.Records;

/// <summary>One finished game as it is kept in the records file.</summary>
public sealed partial record GameRecord
{
    /// <summary>When the game ended, in UTC.</summary>
    [JsonPropertyName("date")]
    public DateTime Date { get; init; }

    [JsonPropertyName("score")]
    public int Score { get; init; }

    /// <summary>The level reached, counted from 1 as the HUD shows it.</summary>
    [JsonPropertyName("level")]
    public int Level { get; init; }

    [JsonPropertyName("spans")]
    public int Spans { get; init; }

    [JsonPropertyName("bestCombo")]
    public int BestCombo { get; init; }

    [JsonPropertyName("pieces")]
    public int Pieces { get; init; }

    /// <summary>Seconds on the play screen.</summary>
    [JsonPropertyName("playSeconds")]
    public double PlaySeconds { get; init; }

    [JsonPropertyName("revived")]
    public bool Revived { get; init; }

    /// <summary>How the game ended: "gameOver" or "restart".</summary>
    [JsonPropertyName("end")]
    public string End { get; init; } = GameOverEnd;

    /// <summary>The game's replay file in the "replays" folder; null when it has none.</summary>
    [JsonPropertyName("replay")]
    public string? Replay { get; init; }

    /// <summary>The day ("yyyy-MM-dd", UTC) when this was that day's counted daily game; null for any other game.</summary>
    [JsonPropertyName("daily")]
    public string? Daily { get; init; }

    /// <summary>How <see cref="Daily"/> writes a day.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    public const string GameOverEnd = "gameOver";
    public const string RestartEnd = "restart";

    /// <summary>
    /// Longest play time one game is taken to have (about 31 years): the play time of every kept
    /// game together then still fits a <see cref="TimeSpan"/>, which shows it.
    /// </summary>
    public const double MaxPlaySeconds = 1e9;

    /// <summary>The game with every figure in the range it can have (a file written elsewhere may hold anything).</summary>
    public GameRecord Clamped() => this with
    {
        Score = Math.Max(0, Score),
        Level = Math.Max(1, Level),
        Spans = Math.Max(0, Spans),
        BestCombo = Math.Max(0, BestCombo),
        Pieces = Math.Max(0, Pieces),
        PlaySeconds = double.IsNaN(PlaySeconds) ? 0 : Math.Clamp(PlaySeconds, 0, MaxPlaySeconds),
        End = End ?? GameOverEnd,
        Replay = IsReplayFileName(Replay) ? Replay : null,
        Daily = TryParseDay(Daily, out _) ? Daily : null,
    };

    public static string FormatDay(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>A name this game gives its replay files; a record naming anything else names none.</summary>
    public static bool IsReplayFileName(string? name) => name is not null && ReplayFileNamePattern().IsMatch(name);

    [GeneratedRegex(@"^[0-9A-Za-z][0-9A-Za-z-]{0,79}\.sspr$", RegexOptions.CultureInvariant)]
    private static partial Regex ReplayFileNamePattern();
}
