/*
 * Checks when interstitials and timed ad breaks appear, by running a whole simulated game under
 * chosen remote config values. A test gets its game from StartedGame, enters the board through
 * Play, and then moves simulated time on with Run or RunUntil while it watches the break panel and
 * the full-screen ad. After an ad has been shown, CloseAndReload has to run before the next one is
 * expected, because it waits for a new interstitial to load. Two small recorder components at the
 * end show whether a restart reached level progress and power-ups.
 */
using Sandspan.Engine.Core;
using Sandspan.Game.AdPacing;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Game.Tests.AdPacing;

public sealed class PacingTests
{
    /// <summary>
    /// The pairs become a dictionary, so naming the same key twice throws. The caller owns the
    /// returned game and disposes it with using.
    /// </summary>
    private static PacingGame StartedGame(params (string Key, object Value)[] remote)
    {
        var game = new PacingGame(remote.ToDictionary(r => r.Key, r => r.Value));
        game.StartGame();
        return game;
    }

    /// <summary>
    /// Works from the home screen only: it waits for the loading cover to go, presses Play and
    /// checks that the panels swapped. Tests call it again after a home return to get back into
    /// play.
    /// </summary>
    private static void Play(PacingGame game)
    {
        Assert.True(game.RunUntil(game.BoardUncovered, 60), "the loading cover stayed up");
        game.Click(PacingGame.ButtonNamed(game.Hud.mainMenuPanel!, "PlayButton"));
        Assert.True(game.Hud.gameplayPanel!.activeSelf);
        Assert.False(game.Hud.mainMenuPanel!.activeSelf);
    }

    /// <summary>
    /// The property pattern does not match null, so this is false when nothing is full screen as
    /// well as when the ad has another format.
    /// </summary>
    private static bool InterstitialUp(PacingGame game) => game.Screen.FullScreen is { Format: AdFormat.Interstitial };

    /// <summary>Closes the interstitial that is up and waits until the next one is ready.</summary>
    private static void CloseAndReload(PacingGame game)
    {
        game.CloseAd();
        Assert.True(game.RunUntil(() => game.Ads.CheckInterstitialIsAvailable(), 20), "no interstitial loaded after the close");
    }

    /// <summary>
    /// Each row pairs n with the outcome of four returns in a row. Zero turns the ads off, and a
    /// negative n behaves like its absolute value: -3 shows one on the third return, -1 on all
    /// four.
    /// </summary>
    public static TheoryData<long, bool[]> HomeReturns => new()
    {
        { 2, new[] { false, true, false, true } },
        { 0, new[] { false, false, false, false } },
        { -1, new[] { true, true, true, true } },
        { -3, new[] { false, false, true, false } },
    };

    [Theory]
    [MemberData(nameof(HomeReturns))]
    public void Home_returns_show_an_interstitial_on_every_nth_return(long n, bool[] expected)
    {
        using var game = StartedGame(("interstitialAfterHome", n));
        var shown = new List<bool>();
        Play(game);
        foreach (var _ in expected)
        {
            // The handler is called directly, without pressing Play again between rounds, so each
            // call counts as one return. The result is recorded before the ad is closed, or an ad
            // that was shown would be missed.
            game.Hud.OnHomeButtonClick();
            game.Run(0.3);
            shown.Add(InterstitialUp(game));
            if (InterstitialUp(game))
            {
                CloseAndReload(game);
            }
        }
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// The first break is due at 30 s. Later gaps are 75 s, which is the sum of the two remote
    /// values, 30 + 45.
    /// </summary>
    [Fact]
    public void The_play_timer_breaks_after_30_seconds_of_play_and_then_every_75_with_5_coins_each()
    {
        using var game = StartedGame(("interstitialAfterTime", 30), ("counterForTimerAdInterstitial", 45));
        game.Step = PacingGame.LongStep;
        // Time on the home screen does not count.
        game.Run(20);
        Play(game);
        var adBreak = game.Hud.adBreak!;
        var coins = game.Host.FindObjectOfType<CoinsManager>()!;
        var breaksAt = new List<double>();
        var counted = 0.0;
        while (breaksAt.Count < 3)
        {
            // Read before the step, because the step itself may open the break. Time counts only
            // with no break open, no ad on screen and the next interstitial ready, so the frame
            // that opens a break is still included.
            var counting = !adBreak.activeSelf && game.Screen.FullScreen is null && game.Ads.CheckInterstitialIsAvailable();
            game.Headless.Step();
            if (counting)
            {
                counted += game.Step;
            }
            // Three breaks need about 30 + 75 + 75 = 180 counted seconds, so 400 is reached only
            // when a break fails to come.
            Assert.True(counted < 400, "no ad break came");
            if (!adBreak.activeSelf)
            {
                continue;
            }
            breaksAt.Add(counted);
            var before = coins.GetCoins();
            var counter = adBreak.GetComponent<InterstitialAd>()!.counterText!;
            var seen = new List<string>();
            // The condition also does the recording: it notes the counter text whenever it differs
            // from the last one noted, so a digit that stays up for many frames is listed once.
            Assert.True(game.RunUntil(() =>
            {
                if (seen.Count == 0 || seen[^1] != counter.text)
                {
                    seen.Add(counter.text);
                }
                return InterstitialUp(game);
            }, 5), "the countdown showed no interstitial");
            Assert.Equal(new[] { "3", "2", "1", "0" }, seen);
            CloseAndReload(game);
            Assert.True(game.RunUntil(() => !adBreak.activeSelf, 3));
            // The balance was read when the break opened and is compared after the panel has
            // closed, so the reward must arrive in between, and exactly once.
            Assert.Equal(before + InterstitialAd.RewardCoins, coins.GetCoins());
        }
        // The last argument is a tolerance in seconds, which absorbs the coarse step. The entries
        // are running totals, so the later gaps are found by subtraction.
        Assert.Equal(30, breaksAt[0], 0.3);
        Assert.Equal(75, breaksAt[1] - breaksAt[0], 0.3);
        Assert.Equal(75, breaksAt[2] - breaksAt[1], 0.3);
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    /// <summary>
    /// Covers text, an empty string, a negative, a number too large for a 64-bit integer, zero and
    /// a fraction.
    /// </summary>
    public static TheoryData<object> UnusableSeconds => new() { "abc", "", "-5", "99999999999999999999", 0, 2.5, PacingGame.LeftOut };

    // Stored or fresh, a value the timer cannot use takes the shipped 120 s (and is named in the log), never 0.
    [Theory]
    [MemberData(nameof(UnusableSeconds))]
    public void An_unusable_or_missing_time_between_breaks_takes_the_shipped_value(object value)
    {
        using var game = StartedGame(("interstitialAfterTime", value), ("counterForTimerAdInterstitial", 45));
        game.Step = PacingGame.LongStep;
        Play(game);

        // 119 s without a break and then one within 2 s brackets the expected 120 s.
        game.Run(119);
        Assert.False(game.Hud.adBreak!.activeSelf);
        Assert.True(game.RunUntil(() => game.Hud.adBreak!.activeSelf, 2));
        Assert.Equal(1, game.Host.Log.CountOf("Remote Config: \"interstitialAfterTime\""));
    }

    /// <summary>
    /// One value is not a number and the other overflows a 64-bit integer. Both must give the same
    /// pattern as n = 2.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("99999999999999999999")]
    public void An_unusable_home_pacing_value_takes_the_shipped_every_second_return(string value)
    {
        using var game = StartedGame(("interstitialAfterHome", value));
        Play(game);
        var shown = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            game.Hud.OnHomeButtonClick();
            game.Run(0.3);
            shown.Add(InterstitialUp(game));
            if (InterstitialUp(game))
            {
                CloseAndReload(game);
            }
        }
        Assert.Equal([false, true, false, true], shown);
    }

    [Fact]
    public void The_play_timer_stands_still_while_a_popup_is_open()
    {
        using var game = StartedGame(("interstitialAfterTime", 30), ("counterForTimerAdInterstitial", 45));
        game.Step = PacingGame.LongStep;
        Play(game);
        // 20 s of play before the popup and 9 s after it make 29 s, just short of 30. The 30 s
        // spent in the popup would have opened a break if they had counted.
        game.Run(20);
        DevaZare.Instance!.ChangeGameStateInt((int)GameState.Popup);
        game.Run(30);
        Assert.False(game.Hud.adBreak!.activeSelf);
        DevaZare.Instance!.ChangeGameStateInt((int)GameState.Gameplay);
        game.Run(9);
        Assert.False(game.Hud.adBreak!.activeSelf);
        Assert.True(game.RunUntil(() => game.Hud.adBreak!.activeSelf, 1.5));
    }

    [Fact]
    public void A_restart_early_in_the_interval_changes_nothing_and_a_later_one_counts_resets_and_shows()
    {
        // The two restarts fall on either side of halfway: 10 s is below 15 s, half of the first
        // interval, and 50 s is above 37.5 s, half of the 75 s one.
        using var game = StartedGame(("interstitialAfterTime", 30), ("counterForTimerAdInterstitial", 45), ("interstitialAfterRestart", 1));
        var levels = new GameObject("Levels").AddComponent<LevelResetRecorder>();
        var power = new GameObject("Shovel").AddComponent<PowerUpRecorder>();
        game.Step = PacingGame.LongStep;
        Play(game);

        // 10 s into a 30 s interval: still in its first half.
        game.Run(10);
        game.Hud.Restart();
        game.Run(0.3);
        Assert.False(InterstitialUp(game));
        Assert.Equal(0, levels.Resets);
        Assert.True(power.powerEnable);
        // The interval was not restarted: the break still comes 30 s after play began.
        Assert.True(game.RunUntil(() => game.Hud.adBreak!.activeSelf, 20.5));
        Assert.True(game.RunUntil(() => InterstitialUp(game), 5));
        CloseAndReload(game);
        Assert.True(game.RunUntil(() => !game.Hud.adBreak!.activeSelf, 3));

        // 50 s into the 75 s interval: past its half, so the restart counts.
        game.Run(50);
        game.Hud.Restart();
        game.Run(0.3);
        Assert.True(InterstitialUp(game));
        Assert.Equal(1, levels.Resets);
        Assert.False(power.powerEnable);
        CloseAndReload(game);
        // The restart began a fresh 75 s interval.
        game.Run(70);
        // About 25 s were left of the old interval, so 70 quiet seconds show that the restart
        // began a new one.
        Assert.False(game.Hud.adBreak!.activeSelf);
        Assert.True(game.RunUntil(() => game.Hud.adBreak!.activeSelf, 6));
    }

    [Fact]
    public void A_home_return_starts_a_fresh_interval_even_when_no_ad_is_due()
    {
        using var game = StartedGame(("interstitialAfterTime", 30), ("counterForTimerAdInterstitial", 45), ("interstitialAfterHome", 0));
        game.Step = PacingGame.LongStep;
        Play(game);
        game.Run(25);
        game.Hud.OnHomeButtonClick();
        Play(game);
        // Play now totals 50 s, well past 30, yet no break is due because the home return set the
        // timer back. Only 25 s count towards the new interval.
        game.Run(25);
        Assert.False(game.Hud.adBreak!.activeSelf);
        Assert.True(game.RunUntil(() => game.Hud.adBreak!.activeSelf, 6));
    }

    [Fact]
    public void While_an_interstitial_is_up_the_game_below_gets_no_input()
    {
        using var game = StartedGame(("interstitialAfterHome", 1));
        Play(game);
        game.Hud.OnHomeButtonClick();
        game.Run(0.3);
        Assert.True(InterstitialUp(game));
        // Waiting for the cover to go while the ad stays up makes sure that the ad, and not the
        // cover, is what stops the click below.
        Assert.True(game.RunUntil(game.BoardUncovered, 20));
        Assert.True(InterstitialUp(game));
        game.Click(PacingGame.ButtonNamed(game.Hud.mainMenuPanel!, "PlayButton"));
        Assert.True(game.Hud.mainMenuPanel!.activeSelf);
        game.CloseAd();
        // The same button works once the ad is closed, which shows that the earlier click was
        // blocked and did not simply miss.
        Play(game);
    }

    private sealed class LevelResetRecorder : Behaviour, ILevelProgressReset
    {
        public int Resets { get; private set; }

        public void ResetLevelProgress() => Resets++;
    }

    /// <summary>
    /// Starts enabled, so a change to false can only come from the restart under test.
    /// </summary>
    private sealed class PowerUpRecorder : Behaviour, IPacedPowerUp
    {
        public bool powerEnable { get; set; } = true;
    }
}
