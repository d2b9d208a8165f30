using Sandspan.Game.Blocks;
using Sandspan.Game.Replays;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Replays;

public sealed class DailyChallengeTests
{
    // The pieces' shapes and colours as the tray draws them: 60 draws of the piece stream.
    private static int[] Pieces(DateOnly day, int hostSeed)
    {
        using var headless = TestHosts.Headless(seed: hostSeed);
        PieceRandom.Seed(headless.Host, DailyChallenge.Seed(day, "1.0"));
        // Effects draw from the host's own source in between; the pieces do not move with them.
        headless.Host.Random.Range(0, 1000);
        return Enumerable.Range(0, 60).Select(i => PieceRandom.Current.Range(0, i % 2 == 0 ? 7 : 18)).ToArray();
    }

    [Fact]
    public void Two_daily_games_of_one_date_deal_the_same_pieces_and_colours_and_of_two_dates_different_ones()
    {
        var day = new DateOnly(2026, 3, 14);
        Assert.Equal(Pieces(day, hostSeed: 1), Pieces(day, hostSeed: 99));
        Assert.NotEqual(Pieces(day, 1), Pieces(day.AddDays(1), 1));
        Assert.Equal(DailyChallenge.Seed(day, "1.0"), DailyChallenge.Seed(day, "1.0"));
        Assert.NotEqual(DailyChallenge.Seed(day, "1.0"), DailyChallenge.Seed(day, "1.1"));
    }
}
