using Sandspan.Engine.Jobs;
using Sandspan.Game.Autoplay;
using Sandspan.Game.Hud;
using Sandspan.Game.Outside;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Scenes;

namespace Sandspan.Game.Tests.Replays;

public sealed class ReplayRoundTripTests
{
    private const int Frames = 5_000;

    /// <summary>
    /// The bot plays the real game (splash, ads, the game scene) with frame times that wander as a
    /// window's do, sits out an ad break and revives once by a rewarded ad; the game is recorded,
    /// then replayed in a host of its own, on one worker thread and on the pool, and stands at
    /// the same score, level and board at every 500th frame and at its end.
    /// </summary>
    [Fact]
    public void A_bot_game_with_an_ad_break_and_a_revive_by_ad_replays_frame_for_frame_on_one_thread_and_on_the_pool()
    {
        var live = new List<ReplayCheckpoint>();
        string path;
        using (var game = new PacingGame(new Dictionary<string, object> { ["interstitialAfterTime"] = 15, ["counterForTimerAdInterstitial"] = 0 }, prepare: h => GameReplays.Install(h, "test")))
        {
            var host = game.Host;
            var bot = Autoplayer.Attach(host);
            bot.AdRevives = 1;
            var link = OutsideLink.Current!;
            var jitter = new Random(7);
            var adBreaks = 0;
            var adRevives = 0;
            var before = GameRecorder.Store.Games.Count;
            for (var i = 0; i < 40_000 && (link.Frame < Frames || GameRecorder.Store.Games.Count == before); i++)
            {
                // Mostly 60 frames a second, now and then a slow frame, as a window on a busy machine.
                game.Step = jitter.Next(10) == 0 ? 0.02 + (jitter.NextDouble() * 0.05) : (1.0 / 60) + ((jitter.NextDouble() - 0.5) * 0.004);
                game.Headless.Step();
                host.Enter();
                if (InGameMenu.Instance?.adBreak is { activeInHierarchy: true } && (adBreaks == 0 || i % 600 == 0))
                {
                    adBreaks++;
                }
                if (link.Recording && link.Frame > 0 && link.Frame % ReplayFile.CheckpointFrames == 0)
                {
                    live.Add(BoardDigest.Now(link.Frame));
                }
                if (bot.AdRevives == 0 && adRevives == 0)
                {
                    adRevives = 1;
                }
            }
            var record = GameRecorder.Store.Games[^1];
            Assert.True(adBreaks > 0, "no ad break came in the game");
            Assert.True(adRevives == 1, "the bot did not revive by an ad");
            Assert.True(link.Frame >= Frames, $"the game ended after {link.Frame} frames");
            path = GameReplays.Of(host)!.PathOf(record) ?? throw new InvalidOperationException("the game has no replay");
            var file = ReplayFile.Load(path, "test");
            Assert.Equal(record.Score, file.Score);
            foreach (var workers in new[] { 1, JobSystem.DefaultWorkerCount })
            {
                JobSystem.SetWorkerCount(workers);
                using var run = ReplayRun.Start(file);
                var seen = new List<ReplayCheckpoint>();
                while (run.Step())
                {
                    run.Host.Enter();
                    if (run.Frame % ReplayFile.CheckpointFrames == 0)
                    {
                        seen.Add(BoardDigest.Now(run.Frame));
                    }
                }
                Assert.Equal(live.Where(c => c.Frame <= file.FrameCount), seen.Where(c => c.Frame <= file.FrameCount));
                Assert.True(run.MatchesRecord(out var why), why);
            }
            host.Enter();
        }
    }
}
