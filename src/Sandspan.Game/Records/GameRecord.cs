using System.Text.Json.Serialization;

namespace Sandspan.Game.Records;

/// <summary>One finished game as it is kept in the records file.</summary>
public sealed record GameRecord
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

    public const string GameOverEnd = "gameOver";
    public const string RestartEnd = "restart";
}
