/*
 * Plays the game headless up to an ad break or a full-screen ad and checks two sides of it: what
 * must stand still below the ad, and what holds a due break back. The tests start from PlayingGame
 * and drive time through Run and RunUntil, whose limits are in seconds of game time. The blocker
 * test gets its obstacle, and the action that removes it, from Hold. The two tests of a single
 * clear end in AssertBreakWaitsForTheClear, which watches frame by frame until the break opens.
 * Board, pacing and level are reached through static instances, so a game has to be running before
 * they are read.
 */
using Sandspan.Engine.Rendering;
using Sandspan.Game.AdPacing;
using Sandspan.Game.Autoplay;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Sand.Pixels;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Game.Tests.AdPacing;

/// <summary>Full-screen ads and the ad-break countdown over the game: what stands still below them, and when a break may start.</summary>
public sealed class AdCoverTests
{
    private static PacingGame PlayingGame() =>
        PacingGame.Playing(new Dictionary<string, object> { ["interstitialAfterTime"] = 30, ["counterForTimerAdInterstitial"] = 45 });

    /// <summary>
    /// The pattern is also false when no full-screen ad is up, so callers need no null check.
    /// </summary>
    private static bool InterstitialUp(PacingGame game) => game.Screen.FullScreen is { Format: AdFormat.Interstitial };

    private static ReviveGame Offer(PacingGame game) => game.Hud.gameFailPop!.GetComponent<ReviveGame>()!;

    /// <summary>
    /// Gives -1 when no pixel can be read at that place, which keeps it apart from the 0 that the
    /// tests expect of an emptied cell.
    /// </summary>
    private static int IndexAt(DevaZare board, int x, int y) =>
        board.SandWorld!.PixelWorld!.TryGetPixelAt(x, y, out var p) ? p.materialIndex : -1;

    [Fact]
    public void Under_an_ad_break_the_fail_check_the_revive_countdown_the_combo_timer_and_the_sand_stand_still()
    {
        using var game = PlayingGame();
        Assert.True(game.RunUntil(() => game.Hud.adBreak!.activeSelf, 40), "no ad break came");
        var board = DevaZare.Instance!;
        // Sand on the fail row whose fail check is due in a second, a grain in the air and a running combo window.
        board.DrawPixelAt(3, board.gameFailYPos, PixelMaterialId.Rock);
        board.DrawPixelAt(45, 88, PixelMaterialId.Red);
        board.InvokeGameFailCheck();
        // Set while the break's countdown is up, and compared exactly later, so the window may
        // lose nothing during the countdown or under the ad.
        board.currentCooldownTimeForCombo = 1f;
        Assert.True(game.RunUntil(() => InterstitialUp(game), 6), "the break showed no interstitial");
        // Much longer than the one second left on the combo window, so a timer that went on
        // running would have run out.
        game.Run(8);

        var offer = Offer(game);
        Assert.False(offer.gameObject.activeSelf, "the revive offer opened under the ad");
        Assert.False(offer.gameFailPop!.activeSelf, "the game-over panel opened under the ad");
        Assert.True(IndexAt(board, 45, 88) > 0, "the grain fell under the ad");
        Assert.Equal(1f, board.currentCooldownTimeForCombo);

        // Once the ad has gone the game goes on where it stood: the fail check, then the full countdown.
        game.CloseAd();
        Assert.True(game.RunUntil(() => offer.gameObject.activeSelf, 3), "the revive offer did not open after the ad");
        // A full 5 shows that no part of the countdown was used up under the ad.
        Assert.Equal("5", offer.countdownText!.text);
        // The grain's old cell reads 0 once it has fallen on.
        Assert.True(game.RunUntil(() => IndexAt(board, 45, 88) == 0, 5), "the grain stayed in the air after the ad");
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    [Fact]
    public void A_revive_offer_that_is_counting_stands_still_while_a_full_screen_ad_covers_it()
    {
        using var game = PlayingGame();
        var board = DevaZare.Instance!;
        board.DrawPixelAt(3, board.gameFailYPos, PixelMaterialId.Rock);
        game.Run(0.5);
        board.CheckGameFail();
        var offer = Offer(game);
        Assert.True(game.RunUntil(() => offer.gameObject.activeSelf, 2), "the revive offer did not open");
        game.Run(1);
        // Taken after a second of counting, so the ad covers a countdown that is already under
        // way.
        var shown = offer.countdownText!.text;

        // An ad opened over the offer by whatever path (here the pacing's own interstitial call).
        game.Host.FindObjectOfType<AdsCall>()!.ShowInterstitial();
        Assert.True(game.RunUntil(() => InterstitialUp(game), 3), "no interstitial opened");
        // Longer than the whole countdown: it starts at 5 and each step is expected within 1.5
        // seconds, so a running one would have closed the offer by now.
        game.Run(10);
        Assert.True(offer.gameObject.activeSelf, "the countdown ran out under the ad");
        Assert.Equal(shown, offer.countdownText.text);

        game.CloseAd();
        Assert.True(offer.gameObject.activeSelf);
        Assert.True(game.RunUntil(() => offer.countdownText.text != shown, 1.5), "the countdown did not go on after the ad");
        // The ad must not leave the game slowed or stopped.
        Assert.Equal(1f, Engine.Timing.Time.timeScale);
    }

    /// <summary>
    /// Each name picks a case in Hold and is also put into the failure messages. Hold treats any
    /// name it does not know as "level complete", so a new blocker needs a case of its own there.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "warning", "drag", "level complete" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_due_ad_break_waits_until_the_player_is_done_and_then_starts_at_once(string blocker)
    {
        using var game = PlayingGame();
        var pacing = RemoteConfigurationValue.Instance!;
        // Stops a little before the break is due, so that the blocker can be put in place first.
        Assert.True(game.RunUntil(() => pacing.RemainingTime < 2f, 40), "the play timer did not run");
        var release = Hold(game, blocker);
        game.Run(10);
        Assert.False(game.Hud.adBreak!.activeSelf, "the ad break started over the " + blocker);
        Assert.Null(game.Screen.FullScreen);

        // The break is overdue by now, so it must open within a second and not wait out a new
        // interval.
        release();
        Assert.True(game.RunUntil(() => game.Hud.adBreak!.activeSelf, 1), "the ad break did not start once the " + blocker + " had gone");
    }

    // On the board in short frames, for the moments around a clear.
    private static (PacingGame Game, RemoteConfigurationValue Pacing, DevaZare Board) PlayingInShortFrames()
    {
        var game = PlayingGame();
        // Set only after the game has reached play; the way there runs with the step that
        // PacingGame chose. The caller owns the returned game and has to dispose it.
        game.Step = PacingGame.DefaultStep;
        return (game, RemoteConfigurationValue.Instance!, DevaZare.Instance!);
    }

    private static Vec2 ScreenOf(Vec3 world)
    {
        // The depth is dropped, as the pointer is given in two dimensions.
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vec2(s.X, s.Y);
    }

    [Fact]
    public void A_due_ad_break_waits_until_a_clear_has_shown_its_points_and_its_combo_and_a_moment_more()
    {
        var (game, pacing, board) = PlayingInShortFrames();
        using var _ = game;
        Assert.True(game.RunUntil(() => pacing.RemainingTime < 0.5f, 40), "the play timer did not run");
        // The timer is held while the band is laid; the clear counts as the second step of a combo.
        board.ChangeGameStateInt((int)GameState.Popup);
        // Three rows of one colour from the first column to the last, so the band joins both sides
        // of the board and is cleared.
        for (var x = 0; x < board.gridWidth; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                board.DrawPixelAt(x, y, PixelMaterialId.Red);
            }
        }
        // Long enough to be still open when the clear comes, which is awaited for 5 seconds at
        // most.
        board.currentCooldownTimeForCombo = 30f;
        Assert.True(game.RunUntil(() => board.IsErasing, 5), "the band was not cleared");
        // Play resumes only once the erasing has begun, so the timer runs out its last half second
        // with the clear already in progress.
        board.ChangeGameStateInt((int)GameState.Gameplay);

        AssertBreakWaitsForTheClear(game, expectCombo: true);
    }

    [Fact]
    public void A_due_ad_break_held_by_a_piece_does_not_cut_in_between_its_drop_and_the_clear_it_makes()
    {
        var (game, pacing, board) = PlayingInShortFrames();
        using var _ = game;
        // A red band on the floor with a gap the tray's first piece, a red box, fills.
        var piece = LevelManager.Instance!.blocks[0];
        piece.AssignColor(PixelMaterialId.Red);
        for (var x = 0; x < board.gridWidth; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                // Columns 40 to 53 stay empty, so the band does not reach across the board and
                // cannot clear before the piece fills the gap.
                if (x < 40 || x > 53)
                {
                    board.DrawPixelAt(x, y, PixelMaterialId.Red);
                }
            }
        }
        // Held until the break is due, then let go over the gap.
        Assert.True(game.RunUntil(() => pacing.RemainingTime < 1f, 40), "the play timer did not run");
        var over = ScreenOf(new Vec3(4.7f, 1.0f, 0f));
        game.Headless.Press(ScreenOf(piece.transform.position));
        game.Headless.Step();
        game.Headless.MoveMouse(over);
        // Less than a second was left on the timer, so the break falls due while the piece is
        // still held, and it must not open.
        game.Run(1.5);
        Assert.False(game.Hud.adBreak!.activeSelf);
        game.Headless.Release(over);
        game.Headless.Step();
        Assert.True(piece.Dropped, "the piece was refused");

        // No combo window was opened beforehand, so this clear stands alone and must show no
        // combo.
        AssertBreakWaitsForTheClear(game, expectCombo: false);
        // The corner lies far from the gap, so an empty cell there shows that the whole band went,
        // not just the dropped sand.
        Assert.Equal(0, board.SandWorld!.PixelWorld!.TryGetPixelAt(0, 0, out var p) ? p.materialIndex : -1);
    }

    [Fact]
    public void A_player_who_drops_a_piece_every_second_still_gets_a_due_break_within_the_bound_and_never_over_a_clear()
    {
        var (game, pacing, board) = PlayingInShortFrames();
        using var _ = game;
        // The bot at 30 frames a second: a drag of a few frames and a short look, about one drop a second.
        game.Step = 1.0 / 30;
        var bot = Autoplayer.Attach(game.Host);
        Assert.True(game.RunUntil(() => pacing.RemainingTime <= 0f, 40), "the play timer did not run");
        // Time and releases are noted at the moment the break falls due, so the checks at the end
        // count only what happened while it waited.
        var due = game.Now;
        var releases = bot.Releases;
        var feedback = game.Host.FindObjectOfType<ClearFeedback>()!;
        var adBreak = game.Hud.adBreak!;
        // The checks sit inside the condition so that they look at the very frame in which the
        // break opens; a frame later the feedback might be gone.
        Assert.True(game.RunUntil(() =>
        {
            if (!adBreak.activeSelf)
            {
                return false;
            }
            Assert.False(feedback.labels.Any(l => l.gameObject.activeInHierarchy) || board.combos.Any(c => c.activeInHierarchy) || board.IsErasing, "the ad break opened over a clear's feedback");
            Assert.False(LevelManager.Instance!.IsPieceHeld, "the ad break opened over a held piece");
            // Drops that keep coming may put the break off, but only up to this bound, with 3
            // seconds to spare.
            return true;
        }, RemoteConfigurationValue.MaxDropWaitSeconds + 3), $"no ad break within {RemoteConfigurationValue.MaxDropWaitSeconds + 3} s of its being due");
        // Without several drops after the due moment the bound would not have been put to the
        // test.
        Assert.True(bot.Releases - releases >= 4, $"the bot dropped {bot.Releases - releases} pieces while the break was due");
        Assert.True(game.Now - due > DevaZare.DropSettleSeconds, "the break did not wait for the drops at all");
    }

    // Runs until the due break opens; it must not open over the clear or its feedback, nor within a moment of them.
    private static void AssertBreakWaitsForTheClear(PacingGame game, bool expectCombo)
    {
        var board = DevaZare.Instance!;
        var feedback = game.Host.FindObjectOfType<ClearFeedback>()!;
        var adBreak = game.Hud.adBreak!;
        // Moves forward with each frame that still shows a label, a combo or erasing, and stays
        // put once they are gone. If the last such frame is at 12.0 s and the break opens at 12.4
        // s, the gap is 0.4 s and passes the 0.3 s check.
        var lastFeedback = game.Now;
        var comboSeen = false;
        var labelSeen = false;
        Assert.True(game.RunUntil(() =>
        {
            var label = feedback.labels.Any(l => l.gameObject.activeInHierarchy);
            var combo = board.combos.Any(c => c.activeInHierarchy);
            // Remembered across frames, because both must be gone again by the time the break
            // opens.
            labelSeen |= label;
            comboSeen |= combo;
            if (adBreak.activeSelf)
            {
                Assert.False(label || combo || board.IsErasing, "the ad break opened over the clear's feedback");
                return true;
            }
            if (label || combo || board.IsErasing)
            {
                lastFeedback = game.Now;
            }
            return false;
        }, 10), "no ad break came after the clear");
        // Guards against an empty pass: a break with no clear before it would meet the other
        // timing checks too.
        Assert.True(labelSeen, "no clear happened before the break");
        Assert.Equal(expectCombo, comboSeen);
        Assert.True(game.Now - lastFeedback >= 0.3, $"the break opened {game.Now - lastFeedback:0.00} s after the feedback");
    }

    /// <summary>
    /// Puts the named obstacle in the way of the break, checks that it is there, and returns the
    /// action that takes it away again. The caller runs that action once, after it has seen the
    /// break held back.
    /// </summary>
    private static Action Hold(PacingGame game, string blocker)
    {
        var board = DevaZare.Instance!;
        switch (blocker)
        {
            case "warning":
                board.DrawPixelAt(3, board.gameWarningYPos, PixelMaterialId.Rock);
                game.Run(0.5);
                // The warning follows from a check of the board, not from the pixel alone, so the
                // check is called here and again after the rock is removed.
                board.CheckGameFail();
                Assert.True(game.Hud.warning!.activeSelf);
                return () =>
                {
                    game.Host.Enter();
                    board.SandWorld!.PixelWorld!.RemovePixelAt(3, board.gameWarningYPos, PixelMaterialId.Empty);
                    game.Run(0.5);
                    board.CheckGameFail();
                    Assert.False(game.Hud.warning.activeSelf);
                };
            case "drag":
                var piece = LevelManager.Instance!.blocks[0];
                var from = ScreenOf(piece.transform.position);
                var to = ScreenOf(new Vec3(4.5f, 3f, 0f));
                game.Headless.Press(from);
                game.Headless.Step();
                // Moved only half of the way and not released, so the piece stays in hand while
                // the caller lets time pass.
                game.Headless.MoveMouse(Vec2.Lerp(from, to, 0.5f));
                game.Headless.Step();
                Assert.True(LevelManager.Instance.IsPieceHeld, "the piece was not picked up");
                // Put back where it came from (a drop makes the break wait for its sand as well).
                return () =>
                {
                    game.Headless.MoveMouse(from);
                    game.Headless.Step();
                    game.Headless.Release(from);
                    game.Headless.Step();
                    Assert.False(piece.Dropped);
                };
            default:
                game.Hud.LevelComplete();
                Assert.True(game.RunUntil(() => game.Hud.levelComplete!.activeSelf, 5));
                // The panel goes away as it does for a player, through its own button.
                return () => game.Click(PacingGame.ButtonNamed(game.Hud.levelComplete!, "ContinueButton"));
        }
    }
}
