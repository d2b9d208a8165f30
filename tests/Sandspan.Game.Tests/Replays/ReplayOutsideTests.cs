using Sandspan.Engine.Core;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Blocks;
using Sandspan.Game.Controls;
using Sandspan.Game.Hud;
using Sandspan.Game.Outside;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Controls;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Ads;

namespace Sandspan.Game.Tests.Replays;

/// <summary>What lies over the game from outside it (ads, the no-internet panel, a link's message) in a recording and its replay.</summary>
public sealed class ReplayOutsideTests
{
    private static Vec2 ScreenOf(Vec3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vec2(s.X, s.Y);
    }

    // The tray's first piece dragged over the board and let go there.
    private static Block DragFirstPiece(PacingGame game)
    {
        var piece = LevelManager.Instance!.blocks[0];
        game.Headless.Drag(ScreenOf(piece.transform.position), ScreenOf(new Vec3(4.7f, 6f, 0f)), steps: 6);
        game.Headless.Step(2);
        return piece;
    }

    /// <summary>
    /// The no-internet panel, the message that a link could not be opened and an interstitial each
    /// take a drag of a piece while the game is recorded; the replay's cover stands on exactly the
    /// frames they stood on, so the drags reach the replayed game no more than they reached the
    /// game, and the replay ends where the game ended.
    /// </summary>
    [Fact]
    public void What_covered_the_game_from_outside_takes_the_same_input_in_the_replay_frame_for_frame()
    {
        var live = new Dictionary<int, bool>();
        ReplayFile file;
        using (var game = new PacingGame(new Dictionary<string, object> { ["internetConnectivity"] = true, ["interstitialAfterTime"] = 15, ["counterForTimerAdInterstitial"] = 0 }, prepare: h => GameReplays.Install(h, "test")))
        {
            game.StartGame();
            game.Step = 1.0 / 30;
            var host = game.Host;
            var link = OutsideLink.Current!;
            // What covers the window as the frame's input meets it (a click may take the cover away within the frame).
            host.AddFrameHook(FramePhase.FrameStart, () => live[link.Frame] = GameOutside.CoverLive());
            var ads = AdsManager.Instance!;

            host.Application.ReachabilityOverride = NetworkReachability.NotReachable;
            game.Click(PacingGame.ButtonNamed(game.Hud.mainMenuPanel!, "PlayButton"));
            Assert.True(game.RunUntil(() => ads.InternetConnectivityPanel is { activeInHierarchy: true }, 3), "the no-internet panel did not show");
            Assert.False(DragFirstPiece(game).Dropped, "a piece was dropped through the no-internet panel");
            host.Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Assert.True(game.RunUntil(() => ads.InternetConnectivityPanel is not { activeInHierarchy: true }, 3));

            Assert.False(host.Application.OpenURL("javascript:alert(1)"));
            game.Headless.Step();
            Assert.NotNull(host.Application.LinkNotice);
            Assert.False(DragFirstPiece(game).Dropped, "a piece was dropped through the link's message");
            game.Headless.Click(ApplicationState.LinkNoticeOkName);
            game.Headless.Step();
            Assert.Null(host.Application.LinkNotice);

            Assert.True(game.RunUntil(() => PopupAnswers.OpenAdOverlay() is not null, 40), "no interstitial came");
            Assert.False(DragFirstPiece(game).Dropped, "a piece was dropped through the interstitial");
            Assert.True(game.RunUntil(() => PopupAnswers.OpenAdOverlay()?.CloseButton is not null, 20));
            game.Click(PopupAnswers.OpenAdOverlay()!.CloseButton!);
            Assert.True(game.RunUntil(() => PopupAnswers.OpenAdOverlay() is null && !game.Hud.adBreak!.activeSelf, 5));
            game.Run(1);

            Assert.True(DragFirstPiece(game).Dropped, "the piece was not dropped once nothing covered the board");
            game.Run(3);
            var points = InGameMenu.score;
            Assert.True(points > 0);
            ControlScript.RestartFromPauseMenu(game.Headless);
            var record = GameRecorder.Store.Games[^1];
            Assert.Equal(points, record.Score);
            file = ReplayFile.Load(GameReplays.Of(host)!.PathOf(record)!, "test");
        }

        using var run = ReplayRun.Start(file);
        var replayed = new Dictionary<int, bool>();
        run.Host.AddFrameHook(FramePhase.FrameStart, () => replayed[OutsideLink.Current!.Frame] = ReplayCover.IsUp);
        while (run.Step())
        {
        }
        Assert.True(run.MatchesRecord(out var why), why);
        Assert.Contains(live, f => f.Value);
        var frames = replayed.Keys.Where(live.ContainsKey).ToArray();
        Assert.True(frames.Length > 300);
        Assert.Equal(frames.Select(f => live[f]), frames.Select(f => replayed[f]));
    }
}
