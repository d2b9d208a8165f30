/*
 * Drives the revive offer that follows a failed game through its outcomes: the countdown runs out,
 * coins buy a revive, too few coins are refused, or the player restarts. BoosterUi.Fail brings
 * each test to an open offer, and from there time is stepped in amounts chosen against the
 * five-second countdown. A revive clears the board but keeps the score, while a restart clears
 * both.
 */
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Tests.Blocks;

namespace Sandspan.Game.Tests.Boosters;

public sealed class ReviveTests
{
    [Fact]
    public void A_countdown_of_5_shows_5_to_0_then_the_game_over_panel_counts_both_scores_up_over_a_second()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Score": 1234, "HighScore": 5000 } }""");
        // Fail steps 0.6 seconds for an offer that opens after half a second, so the reads below
        // fall early in each number's second rather than on its edge.
        var offer = BoosterUi.Fail(game.Headless);
        Assert.Equal(5, offer.countdown);
        Assert.Equal("100 TICKETS", offer.coinsText!.text);

        var shown = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            shown.Add(offer.countdownText!.text);
            Assert.True(offer.gameObject.activeSelf);
            game.Headless.StepSeconds(1.0);
        }
        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        Assert.Equal("0", offer.countdownText!.text);
        Assert.False(offer.gameObject.activeSelf);
        Assert.True(offer.gameFailPop!.activeSelf);

        // Half way through the count-up both labels are between 0 and their totals.
        game.Headless.StepSeconds(0.5);
        var midScore = int.Parse(offer.gameFailScoreText!.text);
        var midBest = int.Parse(offer.gameFailHighScoreText!.text);
        // The bounds leave out 0 and the total, so a label that has not started or has jumped to
        // its end fails.
        Assert.InRange(midScore, 1, 1233);
        Assert.InRange(midBest, 1, 4999);
        // Together with the half second above this makes 1.1 seconds, just past the one-second
        // count-up.
        game.Headless.StepSeconds(0.6);
        Assert.Equal("1234", offer.gameFailScoreText.text);
        Assert.Equal("5000", offer.gameFailHighScoreText!.text);
    }

    /// <summary>
    /// One coin below the price and exactly the price: 99 is refused and stays 99, 100 is accepted
    /// and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void A_coin_revive_at_a_price_of_100(int coins, bool revives)
    {
        using var game = new PlayScene(prefsJson: $$"""{ "int": { "Score": 777, "Coins": {{coins}} } }""", beforeLoad: _ => BoosterUi.StartAnalytics());
        Assert.True(game.WaitForAnalytics(), "the analytics service never became ready");
        var board = game.Board;
        game.Board.DrawPixelAt(40, 10, Sandspan.Sand.Pixels.PixelMaterialId.Rock);
        var offer = BoosterUi.Fail(game.Headless);
        // Lets the countdown move before the click, so the pause is tested in the middle of a
        // count.
        game.Headless.StepSeconds(1.0);
        var before = offer.countdownText!.text;
        var sand = game.Sand();

        BoosterUi.Click(game.Headless, "ReviveCoinsButton");

        if (!revives)
        {
            // Paused, told why, and nothing else changed.
            Assert.True(offer.counterStop);
            Assert.True(offer.notEnoughCoins!.activeSelf);
            // Longer than one count, so an unchanged number shows that the countdown is really
            // paused.
            game.Headless.StepSeconds(1.2);
            Assert.Equal(before, offer.countdownText.text);
            Assert.Equal(99, Prefs.GetInt("Coins"));
            Assert.Equal(sand, game.Sand());
            Assert.Equal(GameState.Popup, board.gameState);
            Assert.True(offer.gameObject.activeSelf);
            Assert.Equal(0, BoosterUi.Events(game.Host, ReviveGame.ReviveWithCoinsEvent));
            // Once the notice has gone the offer counts on.
            game.Headless.StepSeconds(1.5);
            Assert.False(offer.notEnoughCoins.activeSelf);
            Assert.NotEqual(before, offer.countdownText.text);
            return;
        }
        Assert.Equal(0, Prefs.GetInt("Coins"));
        Assert.Equal(1, BoosterUi.Events(game.Host, ReviveGame.ReviveWithCoinsEvent));
        Assert.False(offer.gameObject.activeSelf);
        // The reset takes several frames behind the loading canvas, so the test waits for both an
        // empty board and a hidden canvas, up to a limit.
        Assert.True(game.Headless.RunUntil(() => game.Sand() == 0 && !board.LoadingCanvas!.activeSelf, 200), "the board was not reset");
        // The score survives a revive; only the sand and the coins are given up.
        Assert.Equal(777, Prefs.GetInt("Score"));
        Assert.Equal(GameState.Gameplay, board.gameState);
        // The countdown does not run on behind the closed offer.
        game.Headless.StepSeconds(6);
        Assert.False(offer.gameFailPop!.activeSelf);
    }

    [Fact]
    public void Restart_from_the_game_over_panel_starts_a_fresh_game_and_a_new_fail_gets_a_fresh_countdown()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Score": 300 } }""");
        var offer = BoosterUi.Fail(game.Headless);
        // Half a second more than the five counts, so the offer has given way to the game over
        // panel.
        game.Headless.StepSeconds(5.5);
        Assert.True(offer.gameFailPop!.activeSelf);

        BoosterUi.Click(game.Headless, "GameOverRestartButton");
        Assert.True(game.Headless.RunUntil(() => game.Sand() == 0 && !game.Board.LoadingCanvas!.activeSelf, 200));
        Assert.False(offer.gameFailPop.activeSelf);
        Assert.Equal(GameState.Gameplay, game.Board.gameState);
        // Unlike a coin revive, a restart drops the 300 points.
        Assert.Equal(0, Prefs.GetInt("Score"));
        Assert.Equal(1f, Time.timeScale);

        offer = BoosterUi.Fail(game.Headless);
        // The first countdown ran down to 0, so a second fail must set it to 5 again instead of
        // going on from there.
        Assert.Equal("5", offer.countdownText!.text);
        Assert.False(offer.gameFailPop!.activeSelf);
    }
}
