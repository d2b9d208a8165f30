/*
 * Plays from the splash scene to a loaded rewarded ad, then presses an ad button and follows what
 * the ad does to game time, the offer and the coins. WaitForBoard has to follow StartGame, because
 * the board and the ads become ready over many frames. Event counts and stored coins show whether
 * a reward was paid.
 */
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Game.Tests.Boosters;

/// <summary>The rewarded paths, from the splash scene through the simulated networks.</summary>
public sealed class RewardedAdTests
{
    /// <summary>
    /// The press stops game time at once, before the ad is on screen. Closing the ad early must
    /// bring the time scale back to 1 after the grace period, with the offer open and no revive
    /// event sent.
    /// </summary>
    [Fact]
    public void A_revive_ad_closed_without_its_reward_gives_the_time_back_and_a_completed_one_revives()
    {
        using var game = new PacingGame();
        game.StartGame();
        WaitForBoard(game);
        var offer = BoosterUi.Fail(game.Headless);

        BoosterUi.Click(game.Headless, "ReviveAdButton");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(game.RunUntil(() => game.Screen.FullScreen is { Format: AdFormat.Rewarded }, 5), "no rewarded ad on screen");
        var held = offer.countdownText!.text;
        game.Screen.FullScreen!.Close();
        game.Run(ReviveGame.AdClosedGraceSeconds + 0.5);
        Assert.Equal(1f, Time.timeScale);
        // A little more than one tick, so the label must have moved on from the value held under
        // the ad.
        game.Run(1.1);
        Assert.NotEqual(held, offer.countdownText.text);
        Assert.True(offer.gameObject.activeSelf);
        Assert.Equal(0, BoosterUi.Events(game.Host, ReviveGame.ReviveWithAdEvent));

    }

    /// <summary>
    /// The offer closes while the ad is still up, so the reward is what revives, not the closing.
    /// The game-over panel staying hidden shows that the countdown did not run out meanwhile.
    /// </summary>
    [Fact]
    public void A_watched_revive_ad_holds_the_countdown_while_it_shows_then_revives_and_sends_its_event()
    {
        using var game = new PacingGame();
        game.StartGame();
        WaitForBoard(game);
        var offer = BoosterUi.Fail(game.Headless);

        BoosterUi.Click(game.Headless, "ReviveAdButton");
        // The ad lasts longer than the countdown; game time stands still under it.
        Assert.True(game.RunUntil(() => !offer.gameObject.activeSelf, 15), "the watched ad did not revive");
        Assert.False(offer.gameFailPop!.activeSelf);
        game.CloseAd();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, BoosterUi.Events(game.Host, ReviveGame.ReviveWithAdEvent));
        Assert.True(game.RunUntil(() => DevaZare.Instance!.gameState == GameState.Gameplay && !DevaZare.Instance.LoadingCanvas!.activeSelf, 20));
        Assert.False(offer.gameFailPop.activeSelf);
    }

    /// <summary>
    /// Score and coins are stored before StartGame, so that the board starts from them. The
    /// level-up pays 30, the ad pays 3 × 20 = 60, and the final sum is 90.
    /// </summary>
    [Fact]
    public void The_level_complete_panel_pays_the_multiplier_under_the_pointer_for_a_watched_ad()
    {
        using var game = new PacingGame();
        game.Host.Enter();
        Prefs.SetInt("Score", 4990);
        Prefs.SetInt("Coins", 0);
        game.StartGame();
        WaitForBoard(game);

        game.Hud.AddScore(20);
        Assert.True(game.RunUntil(() => game.Hud.levelComplete!.activeSelf, 5), "no level-complete panel");
        var panel = game.Hud.levelComplete!.GetComponent<LevelComplete>()!;
        // The static instance has to be the manager found in the running game, since the payments
        // checked below are made there.
        Assert.Same(game.Host.FindObjectOfType<CoinsManager>(), CoinsManager.Instance);
        Assert.Equal(30, Prefs.GetInt("Coins"));
        // Stops on the first frame that shows 3. Extra frames before the click could move the
        // pointer to another multiplier and change the 60 expected below.
        Assert.True(game.RunUntil(() => panel.rewardedBar!.amount == 3, 5));

        BoosterUi.Click(game.Headless, "RewardedMultiplyButton");
        Assert.Equal(60, panel.RewardedCoins);
        Assert.True(game.RunUntil(() => !panel.gameObject.activeSelf, 15), "the watched ad paid nothing");
        game.CloseAd();
        Assert.Equal(30 + 60, Prefs.GetInt("Coins"));
    }

    /// <summary>
    /// Brings the game to where a test can begin: board loaded, tutorial hidden, play pressed and a
    /// rewarded ad available. Without the last wait the ad button could be pressed with nothing to
    /// show.
    /// </summary>
    private static void WaitForBoard(PacingGame game)
    {
        // The patterns read a board, sand world or canvas that does not exist yet as not ready, so
        // polling can begin while the splash scene is still up.
        Assert.True(game.RunUntil(() => DevaZare.Instance is { } b && b.SandWorld?.PixelWorld is { LoadSucceeded: true } && b.LoadingCanvas is { activeSelf: false }, 30), "the board did not get ready");
        game.Host.Enter();
        game.Hud.tutorial?.SetActive(false);
        game.Hud.OnPlayButtonClick();
        Assert.True(game.RunUntil(() => game.Ads.CheckRewardIsAvailable(), 20), "no rewarded ad became ready");
    }
}
