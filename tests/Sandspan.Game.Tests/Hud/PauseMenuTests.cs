/*
 * Drives the pause menu over a running headless game with key taps, button clicks and window
 * events, and checks what it freezes, what Escape closes, and what restart and quit leave behind.
 * Every test builds its own game and disposes it at the end. The helpers enter the game's host
 * before they read static instances or search for objects, so a test reaches the menu through them
 * first. Two signs are checked apart: IsPaused says the game is held, MenuShown says the menu
 * itself is visible, and a panel opened on top gives the first without the second. Time.timeScale
 * is 0 while held and 1 once play goes on.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Timing;
using Sandspan.Engine.UI;
using Sandspan.Game.AdPacing;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using Sandspan.Game.Records;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Sand.Pixels;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Hud;

/// <summary>The pause menu over a game in progress: what stands still under it, what Escape closes, restart and quit.</summary>
public sealed class PauseMenuTests
{
    /// <summary>
    /// The first test waits up to 10 seconds for RemainingTime to fall below 25 and later runs 40
    /// seconds under the menu, so a change to these figures has to be checked against both waits.
    /// </summary>
    private static PacingGame PlayingGame() =>
        PacingGame.Playing(new Dictionary<string, object> { ["interstitialAfterTime"] = 30, ["counterForTimerAdInterstitial"] = 45 });

    /// <summary>
    /// The host is entered before the static Instance is read, so the menu returned belongs to that
    /// host. A scene without a menu gives null here, and the test fails at its first use.
    /// </summary>
    private static PauseMenu Pause(GameHost host)
    {
        host.Enter();
        return PauseMenu.Instance!;
    }

    /// <summary>
    /// Inactive objects are searched too, because the tests look panels up while they are closed.
    /// The search goes over RectTransforms, so it finds UI objects only; First takes the first of
    /// several with one name and throws when there is none.
    /// </summary>
    private static GameObject Object(GameHost host, string name)
    {
        host.Enter();
        return host.FindObjectsOfType<RectTransform>(includeInactive: true).First(t => t.name == name).gameObject;
    }

    /// <summary>
    /// Hands Click the menu's own panel along with the name, so that the button meant is the one in
    /// the menu and not a namesake elsewhere in the scene.
    /// </summary>
    private static void Press(PlayScene game, string button) => game.Headless.Click(button, Pause(game.Host).panel);

    /// <summary>
    /// Gives -1 when there is no pixel to read, which keeps that case apart from 0, the index the
    /// tests take for an empty cell. A check for above 0 therefore means a grain is there, and a
    /// check for exactly 0 means the cell was read and is empty.
    /// </summary>
    private static int IndexAt(DevaZare board, int x, int y) =>
        board.SandWorld!.PixelWorld!.TryGetPixelAt(x, y, out var p) ? p.materialIndex : -1;

    [Fact]
    public void Under_the_pause_menu_the_sand_the_combo_and_the_ad_timer_stand_still_and_resume_goes_on_where_they_stood()
    {
        using var game = PlayingGame();
        var board = DevaZare.Instance!;
        var pacing = RemoteConfigurationValue.Instance!;
        // The timer must be seen running before the pause; otherwise its standing still later
        // would prove nothing.
        Assert.True(game.RunUntil(() => pacing.RemainingTime < 25f, 10), "the play timer did not run");
        game.Headless.TapKey(KeyCode.Escape);
        var pause = Pause(game.Host);
        Assert.True(pause.MenuShown, "Escape did not open the pause menu");
        // Held from the frame after the one that opened it, as under an ad.
        board.DrawPixelAt(45, 88, PixelMaterialId.Red);
        // Set by hand after the menu has opened, so the exact comparison with 1 below fails if
        // even one frame is taken off it.
        board.currentCooldownTimeForCombo = 1f;
        var remaining = pacing.RemainingTime;
        // RemainingTime is below 25 here, so 40 seconds would use it up and start the ad break if
        // the timer ran on under the menu.
        game.Run(40);

        Assert.True(IndexAt(board, 45, 88) > 0, "the grain fell under the pause menu");
        Assert.Equal(1f, board.currentCooldownTimeForCombo);
        Assert.Equal(remaining, pacing.RemainingTime);
        Assert.False(game.Hud.adBreak!.activeSelf, "the ad break started under the pause menu");
        Assert.Equal(0f, Time.timeScale);

        game.Click(PacingGame.ButtonNamed(pause.panel!, PauseMenu.ResumeButtonName));
        Assert.False(pause.IsPaused);
        // The pixel was drawn in mid-air, so its cell becomes empty once the sand moves again.
        Assert.True(game.RunUntil(() => IndexAt(board, 45, 88) == 0, 5), "the grain stayed in the air after the pause");
        Assert.True(board.currentCooldownTimeForCombo < 1f, "the combo window did not go on");
        Assert.True(pacing.RemainingTime < remaining, "the play timer did not go on");
        // Lower bound for the same timer: if the 40 seconds spent under the menu were taken off in
        // one go at resume, it would drop by far more than 3.
        Assert.True(pacing.RemainingTime > remaining - 3f, "the play timer jumped");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    // Clicking another window or minimising this one during play: the menu opens and stays until the player resumes.
    [Theory]
    [InlineData("focus lost")]
    [InlineData("minimised")]
    public void Leaving_the_window_pauses_a_counting_revive_offer_and_it_goes_on_only_after_resume(string how)
    {
        using var game = PlayingGame();
        var board = DevaZare.Instance!;
        // One rock pixel at the fail height is enough for CheckGameFail to bring up the revive
        // offer.
        board.DrawPixelAt(3, board.gameFailYPos, PixelMaterialId.Rock);
        game.Run(0.5);
        board.CheckGameFail();
        var offer = game.Hud.gameFailPop!.GetComponent<ReviveGame>()!;
        Assert.True(game.RunUntil(() => offer.gameObject.activeSelf, 2), "the revive offer did not open");
        // The countdown runs for a second first, so the text kept here comes from an offer already
        // counting.
        game.Run(1);
        var shown = offer.countdownText!.text;

        // The two ways of leaving the window reach the game through different host events, and
        // either one alone has to open the menu.
        if (how == "focus lost")
        {
            game.Host.SendApplicationFocus(false);
        }
        else
        {
            game.Host.SendApplicationPause(true);
        }
        var pause = Pause(game.Host);
        Assert.True(pause.MenuShown, "leaving the window did not open the pause menu");
        // The offer runs out well within 10 seconds when it is left to count, so an unchanged text
        // and a still open offer show that it was held.
        game.Run(10);
        // Both return events are sent in both cases, so neither of them may close the menu or
        // restart the countdown.
        game.Host.SendApplicationFocus(true);
        game.Host.SendApplicationPause(false);
        game.Run(3);
        Assert.True(pause.MenuShown, "the menu went away by itself");
        Assert.Equal(shown, offer.countdownText.text);
        Assert.True(offer.gameObject.activeSelf);

        // Two things are open now, the offer and the menu over it. Escape must take the menu only
        // and leave the offer for the player to answer.
        game.Headless.TapKey(KeyCode.Escape);
        Assert.False(pause.IsPaused, "Escape did not close the pause menu over the revive offer");
        Assert.True(offer.gameObject.activeSelf);
        Assert.True(game.RunUntil(() => offer.countdownText.text != shown, 1.5), "the countdown did not go on after resume");
    }

    // A panel opened from the menu lies over it: Escape closes that panel, then the menu, and only then opens the menu again.
    [Theory]
    [InlineData(PauseMenu.SettingsButtonName, "Setting Panel")]
    [InlineData(PauseMenu.RecordsButtonName, RecordsPanel.PanelName)]
    [InlineData(PauseMenu.HowToPlayButtonName, "Tutorial")]
    public void Escape_closes_the_topmost_panel_first_and_opens_the_menu_only_when_none_is_open(string button, string panelName)
    {
        using var game = new PlayScene();
        var pause = Pause(game.Host);
        // Looked up while still closed and kept, so the same object can be checked before and
        // after Escape.
        var child = Object(game.Host, panelName);
        game.Headless.TapKey(KeyCode.Escape);
        Assert.True(pause.MenuShown);

        Press(game, button);
        Assert.True(child.activeInHierarchy, panelName + " did not open");
        // The menu hides while its child panel is open, yet the pause stays on: MenuShown goes
        // false and IsPaused stays true.
        Assert.False(pause.MenuShown, "the menu showed through " + panelName);
        Assert.True(pause.IsPaused);

        game.Headless.TapKey(KeyCode.Escape);
        Assert.False(child.activeInHierarchy, "Escape left " + panelName + " open");
        Assert.True(pause.MenuShown, "the menu did not come back under " + panelName);
        // Closing the child panel must not let the game run; only closing the menu itself sets the
        // time scale back to 1.
        Assert.Equal(0f, Time.timeScale);

        game.Headless.TapKey(KeyCode.Escape);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        game.Headless.TapKey(KeyCode.Escape);
        Assert.True(pause.MenuShown, "Escape with nothing open did not open the menu");
        // P closes it and opens it, as Start does on a gamepad.
        game.Headless.TapKey(KeyCode.P);
        Assert.False(pause.IsPaused);
        game.Headless.TapKey(KeyCode.P);
        Assert.True(pause.MenuShown);
    }

    [Fact]
    public void The_settings_button_during_play_holds_the_game_until_the_panel_closes()
    {
        using var game = new PlayScene();
        var pause = Pause(game.Host);
        // This click names no panel, unlike Press: the menu is not open, and the button is the one
        // on screen during play.
        game.Headless.Click("SettingsButton");
        Assert.True(pause.IsPaused);
        Assert.False(pause.MenuShown);
        // Half a second of frames shows that the hold lasts and is not undone by a later frame.
        game.Headless.StepSeconds(0.5);
        Assert.Equal(0f, Time.timeScale);

        game.Headless.TapKey(KeyCode.Escape);
        Assert.False(Object(game.Host, "Setting Panel").activeSelf);
        // The menu was not shown before the settings, so closing them goes straight back to play
        // instead of to the menu as in the test above.
        Assert.False(pause.IsPaused, "closing the settings did not let the game go on");
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_asks_first_only_when_a_game_is_in_progress(bool inProgress)
    {
        using var game = new PlayScene();
        if (inProgress)
        {
            // A settled piece is what makes this a game in progress; without it there is nothing
            // to lose and restart goes ahead unasked.
            game.DragPiece(game.Levels.blocks[0], new Vec2(4.53f, 6.04f));
            game.Settle();
            Assert.True(game.Sand() > 0);
        }
        // Taken before the restart, so the last checks can tell whether the abandoned game was
        // recorded.
        var games = GameRecorder.Store.Games.Count;
        var pause = Pause(game.Host);
        game.Headless.TapKey(KeyCode.Escape);

        Press(game, PauseMenu.RestartButtonName);
        Assert.Equal(inProgress, pause.confirmRestart!.activeSelf);
        if (inProgress)
        {
            // The keys start on the answer that loses nothing; Escape answers "not now" and the menu stays.
            game.Headless.Step();
            game.Host.Enter();
            Assert.Equal(PauseMenu.CancelRestartButtonName, HostLocal<Sandspan.Game.Controls.PlayerControls>.Get(game.Host)!.Navigation.Validate()?.name);
            game.Headless.TapKey(KeyCode.Escape);
            Assert.False(pause.confirmRestart.activeSelf);
            Assert.True(pause.MenuShown);
            Assert.True(game.Sand() > 0);
            // The cancelled question leaves the menu as it was, so restart has to be pressed again
            // before it can be confirmed.
            Press(game, PauseMenu.RestartButtonName);
            Press(game, PauseMenu.ConfirmRestartButtonName);
        }

        Assert.False(pause.IsPaused);
        // On the untouched board the sand is 0 from the start, so there only the loading cover can
        // hold the wait back. The pattern is also false for a missing canvas, which would then
        // time out instead of passing.
        Assert.True(game.Headless.RunUntil(() => game.Sand() == 0 && Board.LoadingCanvas is { activeSelf: false }, 600), "the board was not cleared");
        Assert.Equal(0, Engine.Storage.Prefs.GetInt(InGameMenu.ScoreKey));
        // An untouched game adds no record: the count goes up by 1 for the game with a piece in it
        // and by 0 for the other.
        Assert.Equal(games + (inProgress ? 1 : 0), GameRecorder.Store.Games.Count);
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    [Fact]
    public void Quit_from_the_menu_leaves_as_closing_the_window_does_and_the_game_in_progress_comes_back()
    {
        // Declared before both games, so it is disposed after them and the folder outlives the
        // second start.
        using var folder = TestHosts.NewFolder();
        int grains, score;
        using (var game = new PlayScene(folder.Path))
        {
            game.DragPiece(game.Levels.blocks[0], new Vec2(4.53f, 6.04f));
            game.Settle();
            game.DragPiece(game.Levels.blocks[1], new Vec2(2.5f, 6.04f));
            // Only 0.3 seconds and no Settle, so the quit comes soon after the second drop.
            game.Headless.StepSeconds(0.3);
            game.Headless.TapKey(KeyCode.Escape);
            // Counted under the pause, when the sand stands still, so the figure is the one the
            // quit has to save.
            grains = game.Sand();
            score = InGameMenu.score;
            Press(game, PauseMenu.QuitButtonName);
            // The one quit of the program, at the end of the frame of the press: the window's close does the same.
            Assert.True(game.Host.HasQuit, "Quit did not end the game");
            Assert.Contains("Application.Quit", game.Host.QuitReason);
        }

        using var again = new PlayScene(folder.Path);
        again.Settle();
        // Guards the comparison below, which would also hold between two scores of 0.
        Assert.True(score > 0);
        Assert.Equal(score, InGameMenu.score);
        // Sand is compared by amount and not by place, since the restored board was left to settle
        // first.
        Assert.Equal(grains, again.Sand());
    }

    /// <summary>
    /// Reads the static instance again at each use, so it does not hold on to a board from an
    /// earlier scene.
    /// </summary>
    private static DevaZare Board => DevaZare.Instance!;
}
