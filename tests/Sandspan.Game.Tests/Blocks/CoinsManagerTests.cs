/*
 * Follows a CoinsManager from an empty store through one gain and one deduction, checking that the
 * stored balance and both text labels stay in step.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Boosters;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Blocks;

public sealed class CoinsManagerTests
{
    [Fact]
    public void The_balance_starts_at_zero_is_stored_and_every_label_shows_it()
    {
        CoinsManager coins = null!;
        using var game = TestHosts.Headless(registerScenes: host => host.Scenes.Register(0, "Coins", _ =>
        {
            coins = new GameObject("Coins").AddComponent<CoinsManager>();
            coins.coinsText = new[] { new GameObject("A").AddComponent<Text>(), new GameObject("B").AddComponent<Text>() };
        }));
        game.LoadScene(0);
        game.Step();

        // The key must exist after the first frame, because GetCoins returning 0 could also come
        // from a missing entry.
        Assert.True(Prefs.HasKey(CoinsManager.CoinsKey));
        Assert.Equal(0, coins.GetCoins());
        Assert.All(coins.coinsText, t => Assert.Equal("0", t.text));

        coins.AddCoins(130);
        coins.DeductCoins(100);

        // 0 + 130 - 100 leaves 30, read straight from Prefs to show the change was stored.
        Assert.Equal(30, Prefs.GetInt(CoinsManager.CoinsKey));
        Assert.All(coins.coinsText, t => Assert.Equal("30", t.text));
        Assert.Same(coins, CoinsManager.Instance);
    }
}
