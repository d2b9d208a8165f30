using Sandspan.Engine.Storage;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;
using Sandspan.Game.Sandbox;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Blocks;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>The way from the game to the sandbox and back, and what the game keeps over it.</summary>
public sealed class SandboxTripTests
{
    private static readonly DateTime March14 = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    private sealed record GameState(int Score, int Coins, int Sand, string Board, string Tray, int Records);

    private static string Tray(PlayScene game) =>
        string.Join(" ", game.Levels.blocks.Select(b => $"{b.gameObject.name}/{b.spriteToTrack?.sprite?.name}/{b.materialId}/{b.secondMaterialId}"));

    private static GameState State(PlayScene game)
    {
        var board = new System.Text.StringBuilder();
        for (var y = 0; y < PlayScene.Height; y++)
        {
            for (var x = 0; x < PlayScene.Width; x++)
            {
                board.Append((char)('a' + Math.Max(0, game.IndexAt(x, y))));
            }
        }
        return new GameState(InGameMenu.score, CoinsManager.Instance!.GetCoins(), game.Sand(), board.ToString(), Tray(game), GameRecorder.Store.Games.Count);
    }

    private static void Drop(PlayScene game, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            game.DragPiece(game.Levels.blocks[0], new Vec2(1.5f + (i % 4 * 2f), 6.5f));
            game.Settle(0.3);
        }
    }

    private static void WaitForGame(PlayScene game) =>
        Assert.True(game.Headless.RunUntil(() => game.Host.Scenes.ActiveScene.name == GameScenes.GameName && DevaZare.Instance is { } b
            && b.SandWorld?.PixelWorld is { LoadSucceeded: true } && b.LoadingCanvas is { activeSelf: false } && LevelManager.Instance is { blocks.Count: > 0 }, 600),
            "the game scene did not get ready");

    private static void WaitForSandbox(PlayScene game) =>
        Assert.True(game.Headless.RunUntil(() => game.Host.FindObjectsOfType<SandboxController>().SingleOrDefault() is { CreationsReady: true }, 20_000),
            "the sandbox did not load");

    // In the sandbox: its opening card closed, then the GAME button and LEAVE.
    private static void LeaveSandbox(PlayScene game)
    {
        WaitForSandbox(game);
        game.Headless.Step(2);
        var controller = game.Host.FindObjectsOfType<SandboxController>().Single();
        if (controller.howToCard!.IsOpen)
        {
            game.Headless.Click(SandboxCard.CloseButtonName, controller.howToCard.panel);
        }
        game.Headless.Click(SandboxController.GameButtonName);
        Assert.True(controller.leaveCard!.IsOpen);
        game.Headless.Click(SandboxCard.LeaveButtonName);
        WaitForGame(game);
    }

    private static PlayScene Open(string data) => new(data, beforeLoad: h =>
    {
        GameReplays.Install(h, "test").UtcNow = () => March14;
        Prefs.SetInt(InGameMenu.TutorialKey, 1);
    }, pressPlay: false);

    /// <summary>
    /// A game in progress left for the sandbox (from the pause menu during play, or from the home
    /// panel of a game taken up after a quit) and taken up again is the game it was: its board cell
    /// for cell, score, coins and the tray (dealt again whole, as after a quit). The visit records
    /// no game, and the game's replay still plays to its score.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_in_progress_survives_a_visit_to_the_sandbox_and_its_replay_plays_to_its_score(bool fromPause)
    {
        using var data = TestHosts.NewFolder();
        var game = Open(data.Path);
        try
        {
            game.Headless.Click("PlayButton", game.Menu.mainMenuPanel);
            Drop(game, 0, 3);
            // The tray as dealt: a game taken up again shows it whole.
            var dealt = Tray(game);
            Drop(game, 3, 4);
            game.Headless.StepSeconds(2);
            if (fromPause)
            {
                game.Headless.TapKey(Engine.Input.KeyCode.P);
                game.Headless.Step(2);
            }
            else
            {
                game.Dispose();
                game = Open(data.Path);
                game.Settle(0.3);
            }
            var before = State(game) with { Tray = dealt };
            Assert.True(before.Score > 0 && before.Sand > 0);

            game.Headless.Click(fromPause ? PauseMenu.SandboxButtonName : GameHudLayout.SandboxButtonName);
            LeaveSandbox(game);
            game.Settle(0.3);

            Assert.True(game.Menu.mainMenuPanel!.activeSelf);
            Assert.Equal(before, State(game));
            game.Headless.Click("PlayButton", game.Menu.mainMenuPanel);
            Drop(game, 4, 6);
            game.Headless.TapKey(Engine.Input.KeyCode.P);
            game.Headless.Step(3);
            game.Headless.Click(PauseMenu.RestartButtonName);
            game.Headless.Step(3);
            game.Headless.Click(PauseMenu.ConfirmRestartButtonName);
            game.Headless.Step(3);
            var record = Assert.Single(GameRecorder.Store.Games);
            Assert.Equal(6, record.Pieces);

            var file = ReplayFile.Load(GameReplays.Of(game.Host)!.PathOf(record)!, "test");
            Assert.Equal(record.Score, file.Score);
            using (var run = ReplayRun.Start(file))
            {
                while (run.Step())
                {
                }
                Assert.True(run.MatchesRecord(out var why), why);
            }
            game.Host.Enter();
        }
        finally
        {
            game.Dispose();
        }
    }
}
