using Sandspan.Game.Blocks;
using Sandspan.Game.Hud;
using Sandspan.Game.Tests.Boosters;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Game.Tests.Records;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Hud;

/// <summary>What follows a game over: the ended game is recorded once and the next game begins from nothing.</summary>
public sealed class NewGameTests
{
    [Fact]
    public void After_a_game_over_HOME_shows_its_score_and_best_and_PLAY_starts_a_new_game_at_0_on_level_1()
    {
        // A game on level 2 with 5 100 points, lost after one more piece.
        using var r = new RecordsGame(prefsJson: """{ "int": { "Tutorial": 1, "Score": 5100, "HighScore": 5100, "Level": 1 } }""");
        var lost = 5100 + r.DropPiece();
        r.RunOutTheCountdown();
        Assert.True(BoosterUi.Offer(r.Game.Host).newBestBadge!.activeSelf);

        r.Click("GameOverHomeButton", "GameOver");
        var menu = r.Game.Menu;
        Assert.True(menu.mainMenuPanel!.activeSelf);
        Assert.Equal((InGameMenu.FormatNumber(lost), lost.ToString(System.Globalization.CultureInfo.InvariantCulture)), (menu.scoreText[0].text, menu.highScoreText[0].text));

        r.Click("PlayButton", "MainMenuPanel");
        Assert.Equal((0, 0, 0), (InGameMenu.score, InGameMenu.GetScore(), LevelManager.GetLevelNumber()));
        Assert.Equal(("0", "LEVEL 1", "5K"), (menu.gameplayScoreText!.text, menu.levelNumberText!.text, menu.targetScoreText!.text));
        Assert.Equal(0f, menu.levelTargetFiller!.fillAmount);
        var game = Assert.Single(r.OnDisk());
        Assert.Equal(lost, game.Score);

        // The new game stands on its own: its points alone, recorded once more, and no new best.
        var second = r.DropPiece();
        r.RunOutTheCountdown();
        Assert.False(BoosterUi.Offer(r.Game.Host).newBestBadge!.activeSelf);
        Assert.Equal(new[] { lost, second }, r.OnDisk().Select(g => g.Score));
        Assert.Equal(lost, InGameMenu.GetHighScore());
    }

    [Fact]
    public void A_game_quit_on_the_game_over_panel_does_not_come_back_and_the_next_PLAY_is_a_new_game()
    {
        using var folder = TestHosts.NewFolder();
        using (var lost = new PlayScene(folder.Path, """{ "int": { "Tutorial": 1 } }"""))
        {
            lost.DragPiece(lost.Levels.blocks[0], new Vec2(4.53f, 6.04f));
            lost.Settle();
            BoosterUi.Fail(lost.Headless);
            lost.Headless.StepSeconds(5.5);
            Assert.True(BoosterUi.Offer(lost.Host).gameFailPop!.activeSelf);
        }

        // Started again on the home panel: the lost board is not put back, so no fail comes of it.
        using var game = new PlayScene(folder.Path, pressPlay: false);
        game.Headless.StepSeconds(4);
        Assert.Equal(0, game.Sand());
        Assert.False(BoosterUi.Offer(game.Host).gameObject.activeSelf);
        game.Menu.OnPlayButtonClick();
        Assert.True(game.Headless.RunUntil(() => game.Board.LoadingCanvas is { activeSelf: false } && game.Levels.blocks.Count > 0, 100));
        Assert.Equal((0, "LEVEL 1"), (InGameMenu.score, game.Menu.levelNumberText!.text));
        Assert.Single(Sandspan.Game.Records.GameRecorder.Store.Games);
    }

    [Fact]
    public void A_restart_from_the_revive_offer_is_not_undone_by_a_fail_test_or_popup_still_on_its_way()
    {
        using var game = new PlayScene();
        var offer = BoosterUi.Fail(game.Headless);
        // A second fail test came a moment after the first, and another clear check scheduled one more.
        game.Board.CheckGameFail();
        game.Board.InvokeGameFailCheck();
        game.Headless.StepSeconds(0.1);

        BoosterUi.Click(game.Headless, "RestartButton");
        Assert.False(offer.gameObject.activeSelf);
        game.Headless.StepSeconds(2);

        Assert.False(offer.gameObject.activeSelf, "the revive offer came back over the new game");
        Assert.Equal(Sandspan.Game.Board.GameState.Gameplay, game.Board.gameState);
        Assert.Equal(0, game.Sand());
    }
}
