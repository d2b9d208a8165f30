namespace Sandspan.Game.Records;

/// <summary>What the Records panel shows, worked out from the kept games.</summary>
public sealed class RecordsSummary
{
    public const int TopCount = 10;
    public const int ChartGames = 30;

    private RecordsSummary(IReadOnlyList<GameRecord> games)
    {
        Games = games.Count;
        Spans = games.Sum(g => (long)g.Spans);
        PlaySeconds = games.Sum(g => g.PlaySeconds);
        BestCombo = games.Count == 0 ? 0 : games.Max(g => g.BestCombo);
        // Highest first; of equal scores the earlier game ranks higher, it got there first.
        Top = games.Select((g, i) => (g, i)).OrderByDescending(x => x.g.Score).ThenBy(x => x.g.Date).ThenBy(x => x.i)
            .Take(TopCount).Select(x => x.g).ToArray();
        Chart = ScoreChart.Of(games.Skip(Math.Max(0, games.Count - ChartGames)).Select(g => g.Score).ToArray());
    }

    public int Games { get; }
    public long Spans { get; }
    public double PlaySeconds { get; }
    public int BestCombo { get; }

    /// <summary>The best games, at most <see cref="TopCount"/>, best first.</summary>
    public IReadOnlyList<GameRecord> Top { get; }

    /// <summary>The scores of the last <see cref="ChartGames"/> games, oldest first.</summary>
    public ScoreChart Chart { get; }

    public bool IsEmpty => Games == 0;

    public static RecordsSummary Of(IReadOnlyList<GameRecord> games) => new(games);
}
