/*
 * Plays the game scene in a headless host and checks the two kinds of progress it saves: the
 * level, which rises with the score, and the stage, which moves on when the tray is emptied. A
 * test sets its starting point through saved prefs, which must be in place before the game starts,
 * then reads results from LevelManager's static getters, the HUD texts and the tray list. DropTray
 * empties a tray for the stage tests, and TypeOf turns spawned pieces back into block types for
 * comparison with the stage data.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Game.Blocks;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Analytics;
using Sandspan.Services.Device;

namespace Sandspan.Game.Tests.Blocks;

public sealed class LevelProgressionTests
{
    [Fact]
    public void Level_targets_add_5000_each_and_twice_that_once_a_level_starts_above_199999()
    {
        using var game = new PlayScene();
        var levels = game.Levels.levels;

        Assert.Equal((0, 5000), (levels[0].startScore, levels[0].targetScore));
        Assert.Equal((5000, 10000), (levels[1].startScore, levels[1].targetScore));
        // The step depends on a level's start score: 195000 is not above 199999, so index 39 still
        // adds 5000, while index 40 starts at 200000 and adds 10000.
        Assert.Equal((195000, 200000), (levels[39].startScore, levels[39].targetScore));
        Assert.Equal((200000, 210000), (levels[40].startScore, levels[40].targetScore));
        Assert.Equal((210000, 220000), (levels[41].startScore, levels[41].targetScore));
        Assert.Equal("0", game.Menu.startScoreText!.text);
        Assert.Equal("5K", game.Menu.targetScoreText!.text);
        // No reachable level runs past the list: the last target is far beyond any real score.
        Assert.True(levels[^1].targetScore > 100_000_000);
    }

    [Fact]
    public void Score_4999_plus_10_raises_the_level_once_with_the_event_and_30_coins()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "Score": 4999, "Coins": 5 } }""", beforeLoad: StartAnalytics);
        Assert.Equal(0, LevelManager.GetLevelNumber());
        // The level-up event is counted below, so the service must be ready before the score
        // crosses 5000.
        Assert.True(game.WaitForAnalytics(), "the analytics service never became ready");

        game.Menu.AddScore(10);

        Assert.Equal(1, LevelManager.GetLevelNumber());
        Assert.Equal(35, CoinsManager.Instance!.GetCoins());
        Assert.Equal(1, Tests.Boosters.BoosterUi.Events(game.Host, "LevelUp_1"));
        Assert.Equal("5K", game.Menu.startScoreText!.text);
        Assert.Equal("10K", game.Menu.targetScoreText!.text);
        Assert.Equal("LEVEL 2", game.Menu.levelNumberText!.text);
        // The bar is filled by score over target, not by progress within the level: 5009 / 10000
        // is about 0.5, where the share of this level alone would be 9 / 5000.
        Assert.Equal(5009f / 10000f, game.Menu.levelTargetFiller!.fillAmount, 4);

        // The next change stays below 10 000: no second level-up.
        game.Menu.AddScore(0);
        Assert.Equal(1, LevelManager.GetLevelNumber());
        Assert.Equal(35, CoinsManager.Instance.GetCoins());
        game.Headless.StepSeconds(2.0);
        Assert.True(game.Menu.levelComplete!.activeSelf);
    }

    [Fact]
    public void A_counted_restart_takes_the_levels_and_stages_back_and_shows_the_first_target()
    {
        // A 10 s interval, so a restart after 6 s of play lies past its half and counts.
        using var game = new PacingGame(new Dictionary<string, object> { ["interstitialAfterTime"] = 10, ["counterForTimerAdInterstitial"] = 30 });
        game.Host.Enter();
        // Both values are stored before StartGame, so the game comes up at level index 3, which
        // runs from 15000 to 20000; the 20K check below proves that they were taken up before the
        // restart clears them.
        Prefs.SetInt(LevelManager.LevelKey, 3);
        Prefs.SetInt(LevelManager.CurrentStageKey, 7);
        game.StartGame();
        Assert.Equal("20K", game.Hud.targetScoreText!.text);
        game.Click(PacingGame.ButtonNamed(game.Hud.mainMenuPanel!, "PlayButton"));
        game.Run(6);

        game.Hud.Restart();
        game.Run(0.3);

        Assert.Equal(0, LevelManager.GetLevelNumber());
        Assert.Equal(LevelManager.ResetStage, LevelManager.GetStageNumber());
        Assert.Equal("0", game.Hud.startScoreText!.text);
        Assert.Equal("5K", game.Hud.targetScoreText!.text);
        Assert.Equal("LEVEL 1", game.Hud.levelNumberText!.text);
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    [Fact]
    public void The_last_piece_of_a_tray_spawns_the_next_stage_at_once()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "CurrentStage": 3 } }""");
        // Stage numbers are zero-based indexes into this list, so emptying the tray of stage 3
        // must bring the blocks of index 4, in the same order.
        var stage4 = game.Levels.stageData.stages[4];

        DropTray(game);

        Assert.Equal(4, LevelManager.GetStageNumber());
        Assert.Equal(stage4.blocks.Select(b => b.blockType), game.Levels.blocks.Select(TypeOf));
        Assert.Equal(stage4.blocks.Select(b => b.color), game.Levels.blocks.Select(b => b.materialId));
        Assert.Equal(stage4.blocks.Select(b => b.isDoubleBlock), game.Levels.blocks.Select(b => b.isDoubleBlock));
    }

    [Fact]
    public void After_the_last_stage_play_goes_on_at_stage_40()
    {
        // The number goes into the prefs before any scene exists, so it comes from the asset file
        // and not from the level manager.
        var last = TraySceneContentStages() - 1;
        using var game = new PlayScene(prefsJson: $$"""{ "int": { "CurrentStage": {{last}} } }""");

        DropTray(game);

        Assert.Equal(LevelManager.RepeatFromStage, LevelManager.GetStageNumber());
        // The index 40 is written out here, while the line above uses the constant, so the pieces
        // are checked without relying on RepeatFromStage.
        Assert.Equal(game.Levels.stageData.stages[40].blocks.Select(b => b.blockType), game.Levels.blocks.Select(TypeOf));
    }

    [Fact]
    public void A_stage_past_the_end_of_the_list_is_reported_and_the_last_stage_is_spawned()
    {
        using var game = new PlayScene(prefsJson: """{ "int": { "CurrentStage": 500, "Level": 30000 } }""");
        var stages = game.Levels.stageData.stages;

        Assert.Equal(1, game.Host.Log.CountOf("LevelManager: stage 500 is outside the stage list"));
        Assert.Equal(stages[^1].blocks.Select(b => b.blockType), game.Levels.blocks.Select(TypeOf));
        Assert.Equal(1, game.Host.Log.CountOf("LevelManager: level 30000 is outside the level list"));
        game.Menu.AddScore(5);
        // The out-of-range level is kept as saved: a score change neither raises it nor pulls it
        // back into the list.
        Assert.Equal(30000, LevelManager.GetLevelNumber());
    }

    [Fact]
    public void A_piece_that_is_not_in_the_tray_still_scores_and_warns()
    {
        using var game = new PlayScene();
        var piece = game.Levels.blocks[0];
        // Taking the piece out of the list first forces the not-found branch of RemoveBlock; the
        // 12 set by hand is the score it must still add.
        game.Levels.blocks.Remove(piece);
        piece.totalPixels = 12;

        game.Levels.RemoveBlock(piece);

        Assert.Equal(12, InGameMenu.GetScore());
        Assert.Equal(1, game.Host.Log.CountOf("RemoveBlock: Block not found in the list."));
        // The test itself took one of the three pieces away, so two left means that RemoveBlock
        // removed no other, and the stage has no reason to advance.
        Assert.Equal(2, game.Levels.blocks.Count);
        Assert.Equal(0, LevelManager.GetStageNumber());
    }

    [Fact]
    public void The_stage_list_is_written_to_the_debug_log_as_json_at_start()
    {
        using var game = new PlayScene();

        Assert.Equal(1, game.Host.Log.CountOf(StageDataImporter.ToJson(game.Levels.stageData), LogLevel.Debug));
        Assert.Equal(0, Prefs.GetInt(LevelManager.LevelKey));
    }

    /// <summary>
    /// Drops the three pieces side by side without waiting for sand to settle. The targets lie
    /// about 2.9 units apart, because a drop over sand is refused and would leave the tray
    /// unfinished.
    /// </summary>
    private static void DropTray(PlayScene game)
    {
        var targets = new[] { new Vec2(1.6f, 5.04f), new Vec2(4.53f, 5.04f), new Vec2(7.4f, 5.04f) };
        // A copy is needed: each accepted drop takes its piece out of the live list, and the last
        // one refills it with the next stage.
        var tray = game.Levels.blocks.ToList();
        for (var i = 0; i < tray.Count; i++)
        {
            game.DragPiece(tray[i], targets[i]);
            Assert.True(tray[i].Dropped, "piece " + i + " was refused");
        }
    }

    /// <summary>
    /// Relies on a piece's object name starting with its block type followed by a space or nothing;
    /// any other name makes Enum.Parse throw.
    /// </summary>
    private static BlockType TypeOf(Block b) => Enum.Parse<BlockType>(b.gameObject.name.Split(' ')[0]);

    private static int TraySceneContentStages() =>
        StageDataImporter.ImportJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", StageDataImporter.Address))).stages.Count;

    // The analytics front end of the splash scene, which the level-up event goes through.
    private static void StartAnalytics(GameHost host)
    {
        // PlayScene calls this after entering the host and before loading the scene, so both
        // components exist when the level manager starts.
        var services = new GameObject("Analytics");
        services.AddComponent<MainThreadDispatcher>();
        services.AddComponent<AnalyticsManager>();
    }
}
