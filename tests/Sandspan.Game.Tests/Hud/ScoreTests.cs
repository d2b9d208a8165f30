/*
 * Checks how the score, the best score and the stage are kept in Prefs and shown on screen, along
 * with the level-up bursts, the first-start tutorial and the fail popup. Each test opens a board
 * scene, some with Prefs filled in before it loads, and steps it by frames or seconds until the
 * effect is due. Tests about a new start open a second scene on the same data folder after the
 * first is disposed, because the folder is all the two have in common.
 */
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.TestSupport;
using static Sandspan.Sand.Pixels.PixelMaterialId;

namespace Sandspan.Game.Tests.Hud;

/// <summary>The score in Prefs, the best score, the counters and the restart.</summary>
public class ScoreTests
{
    [Fact]
    public void A_clear_adds_to_the_stored_score_at_once_and_the_counter_counts_up_to_it()
    {
        // The values go in before the scene loads, as the score is taken from Prefs at that time.
        // The best of 4950 lies between the old total of 4900 and the new one of 4990, so this
        // clear has to raise it.
        using var scene = Board.BoardScene.Open(beforeLoad: h =>
        {
            h.Prefs.SetInt(InGameMenu.ScoreKey, 4900);
            h.Prefs.SetInt(InGameMenu.HighScoreKey, 4950);
        });
        var menu = scene.Menu;
        Assert.Equal(4900, InGameMenu.score);
        var checks = 0;
        var seen = new List<string>();
        // The comparison runs inside the callback, so it proves the stored score is already up to
        // date at that moment and not merely some frames later.
        menu.levelCompleteCheckCallback.AddListener(() =>
        {
            checks++;
            Assert.Equal(InGameMenu.score, scene.Host.Prefs.GetInt(InGameMenu.ScoreKey));
        });
        // One row from x 0 to 89 is 90 pixels, worth a point each: 4900 + 90 = 4990.
        scene.Fill(0, 89, 0, 0, Red);
        Assert.True(scene.Headless.RunUntil(() => checks > 0, 300));
        Assert.Equal(4990, InGameMenu.score);
        Assert.Equal(4990, InGameMenu.GetHighScore());
        // The text is read before each step, giving four samples on the way up; the counter must
        // have arrived after the fourth step.
        for (var i = 0; i < 4; i++)
        {
            seen.Add(menu.gameplayScoreText!.text);
            scene.Headless.Step();
        }
        Assert.Equal("4990", menu.gameplayScoreText!.text);
        Assert.Equal("4990", menu.gameplayHighScoreText!.text);
        // At least one sample has to lie strictly between the old and the new total, or the
        // counter jumped instead of counting.
        Assert.Contains(seen, s => s != "4990" && int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) is > 4900 and < 4990);
        Assert.Equal(1, checks);
    }

    [Fact]
    public void Restart_keeps_the_best_score_and_a_new_start_keeps_the_stored_total()
    {
        using var folder = TestHosts.NewFolder();
        var data = folder.Path;
        using (var scene = Board.BoardScene.Open(data, beforeLoad: h =>
        {
            h.Prefs.SetInt(InGameMenu.ScoreKey, 12345);
            h.Prefs.SetInt(InGameMenu.HighScoreKey, 20000);
            h.Prefs.SetInt(InGameMenu.CurrentStageKey, 7);
        }))
        {
            Assert.Equal(12345, InGameMenu.score);
            // This text shortens the number, 12345 to 12.3K, while the gameplay texts checked
            // below show it in full.
            Assert.Equal("12.3K", scene.Menu.scoreText[0].text);
            // Loads the scene again within the same host: the total must survive this, while
            // Restart further down sets it to 0.
            scene.Menu.ReloadScene();
            scene.Headless.Step();
            scene.HoldClockUntilLoaded();
            scene.RunUntilReady();
            Assert.Equal(12345, InGameMenu.score);

            scene.Menu.Restart();
            scene.Headless.Step(3);
            Assert.Equal(0, InGameMenu.score);
            // The default of -1 tells a stored 0 from a missing key, so the restart must have
            // written the value.
            Assert.Equal(0, scene.Host.Prefs.GetInt(InGameMenu.ScoreKey, -1));
            Assert.Equal(20000, InGameMenu.GetHighScore());
            Assert.Equal(0, scene.Host.Prefs.GetInt(InGameMenu.CurrentStageKey, -1));
            Assert.Equal("0", scene.Menu.gameplayScoreText!.text);
            Assert.Equal("20000", scene.Menu.gameplayHighScoreText!.text);
            // Once the board reset is over, the new game's first span.
            Assert.True(scene.Headless.RunUntil(() => scene.Board.LoadingCanvas is { activeSelf: false }, 100));
            // Again 90 pixels, so the new game stands at 90, far below the best of 20000, which
            // therefore must not move.
            scene.Fill(0, 89, 0, 0, Blue);
            scene.RunUntilQuiet();
        }
        // The first scene has been disposed by the end of its block, so these figures can only
        // come from the folder.
        using var again = Board.BoardScene.Open(data);
        Assert.Equal(90, InGameMenu.score);
        Assert.Equal(20000, InGameMenu.GetHighScore());
    }

    [Fact]
    public void A_level_up_plays_the_bursts_one_after_another_then_shows_the_panel()
    {
        using var scene = Board.BoardScene.Open();
        var menu = scene.Menu;
        var bursts = menu.levelCompleteParticles.Select(p => p.GetComponent<Sandspan.Engine.Rendering.ParticleSystem>()!).ToArray();
        Assert.Equal(3, bursts.Length);
        menu.LevelComplete();
        Assert.True(bursts[0].isPlaying);
        Assert.False(bursts[1].isPlaying);
        Assert.False(menu.levelComplete!.activeSelf);
        // After 0.95 seconds the last burst is playing and the panel is already up, so the panel
        // does not wait for that burst to end.
        scene.Headless.StepSeconds(0.95);
        Assert.True(bursts[2].isPlaying);
        Assert.True(menu.levelComplete.activeSelf);
    }

    [Fact]
    public void The_tutorial_shows_on_the_first_start_only()
    {
        using var folder = TestHosts.NewFolder();
        var data = folder.Path;
        using (var first = Board.BoardScene.Open(data))
        {
            Assert.True(first.Menu.tutorial!.activeSelf);
        }
        // Same folder, new scene: what the first start stored there is what keeps the tutorial
        // closed.
        using var second = Board.BoardScene.Open(data);
        Assert.False(second.Menu.tutorial!.activeSelf);
    }

    [Fact]
    public void The_fail_popups_buttons_reset_the_board_and_leave_the_popup_state()
    {
        using var scene = Board.BoardScene.Open();
        var board = scene.Board;
        board.DrawPixelAt(3, board.gameFailYPos, Rock);
        scene.Headless.Step();
        board.CheckGameFail();
        // The popup does not open in the frame of the failed check, so time is stepped before it
        // is looked for.
        scene.Headless.StepSeconds(0.6);
        var popup = scene.Menu.gameFailPop!;
        Assert.True(popup.activeSelf);
        Assert.Equal(GameState.Popup, board.gameState);
        // Single makes the test fail if the popup ever holds two active buttons of this name. The
        // click is invoked directly and does not go through the pointer.
        var restart = popup.GetComponentsInChildren<Sandspan.Engine.UI.Button>().Single(b => b.name == "RestartButton");
        restart.onClick.Invoke();
        Assert.True(scene.Headless.RunUntil(() => scene.Sand() == 0 && !board.LoadingCanvas!.activeSelf, 200));
        Assert.False(popup.activeSelf);
        Assert.Equal(GameState.Gameplay, board.gameState);
    }
}
