/*
 * Plays the trip between the game scene and the sandbox in headless hosts, and checks what
 * survives it, how leaving is confirmed and that no ad interrupts it. The main test condenses the
 * game into a GameState before the trip and compares it after, then finishes the game and plays
 * its replay file. Scenes load over many frames, so WaitForSandbox or WaitForGame has to pass
 * before anything in the new scene is looked up. Parts of the game are read through statics such
 * as InGameMenu.score and LevelManager.Instance, which makes it matter which host is entered.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Controls;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;
using Sandspan.Game.Sandbox;
using Sandspan.Game.Scenes;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Game.Tests.Controls;
using Sandspan.Services.Ads.Views;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>The way from the game to the sandbox and back, and what the game keeps over it.</summary>
public sealed class SandboxTripTests
{
    /// <summary>
    /// The replay code's clock stands still at this moment, so its records do not depend on when
    /// the tests run.
    /// </summary>
    private static readonly DateTime March14 = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Being a record, it compares by value, so one Assert.Equal covers the board, the tray and all
    /// the numbers. Records is the count of stored games, which makes a game recorded by the visit
    /// show up as a difference.
    /// </summary>
    private sealed record GameState(int Score, int Coins, int Sand, string Board, string Tray, int Records);

    /// <summary>
    /// Describes the pieces in tray order by name, sprite and both materials, so a tray with the
    /// same pieces in another order counts as different.
    /// </summary>
    private static string Tray(PlayScene game) =>
        string.Join(" ", game.Levels.blocks.Select(b => $"{b.gameObject.name}/{b.spriteToTrack?.sprite?.name}/{b.materialId}/{b.secondMaterialId}"));

    private static GameState State(PlayScene game)
    {
        var board = new System.Text.StringBuilder();
        for (var y = 0; y < PlayScene.Height; y++)
        {
            for (var x = 0; x < PlayScene.Width; x++)
            {
                // One letter per cell, row by row from y = 0: index 0 is 'a' and index 3 is 'd'.
                // Negative indices are raised to 0 and share the 'a'.
                board.Append((char)('a' + Math.Max(0, game.IndexAt(x, y))));
            }
        }
        return new GameState(InGameMenu.score, CoinsManager.Instance!.GetCoins(), game.Sand(), board.ToString(), Tray(game), GameRecorder.Store.Games.Count);
    }

    /// <summary>
    /// Drops the pieces numbered from up to but not including to, so 3, 4 is a single piece. It
    /// takes the first piece in the tray each time and cycles through four columns: x is 1.5, 3.5,
    /// 5.5, 7.5 and then 1.5 again. Continuing the numbers across calls keeps the cycle going.
    /// </summary>
    private static void Drop(PlayScene game, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            game.DragPiece(game.Levels.blocks[0], new Vec2(1.5f + (i % 4 * 2f), 6.5f));
            game.Settle(0.3);
        }
    }

    /// <summary>
    /// An active scene is not enough: the sand world must have loaded, the loading canvas must be
    /// gone and the tray must hold pieces, or a following drop would find nothing to drag.
    /// </summary>
    private static void WaitForGame(PlayScene game) =>
        Assert.True(game.Headless.RunUntil(() => game.Host.Scenes.ActiveScene.name == GameScenes.GameName && DevaZare.Instance is { } b
            && b.SandWorld?.PixelWorld is { LoadSucceeded: true } && b.LoadingCanvas is { activeSelf: false } && LevelManager.Instance is { blocks.Count: > 0 }, 600),
            "the game scene did not get ready");

    /// <summary>
    /// SingleOrDefault gives null until the controller exists, which just keeps the wait going, but
    /// throws if there are ever two of them.
    /// </summary>
    private static void WaitForSandbox(PlayScene game) =>
        Assert.True(game.Headless.RunUntil(() => game.Host.FindObjectsOfType<SandboxController>().SingleOrDefault() is { CreationsReady: true }, 20_000),
            "the sandbox did not load");

    // In the sandbox: its opening card closed, then the GAME button and LEAVE.
    private static void LeaveSandbox(PlayScene game)
    {
        WaitForSandbox(game);
        game.Headless.Step(2);
        var controller = game.Host.FindObjectsOfType<SandboxController>().Single();
        // The how-to card may or may not be open on arrival, so it is closed only when it is. The
        // button is looked up inside that card's own panel.
        if (controller.howToCard!.IsOpen)
        {
            game.Headless.Click(SandboxCard.CloseButtonName, controller.howToCard.panel);
        }
        game.Headless.Click(SandboxController.GameButtonName);
        Assert.True(controller.leaveCard!.IsOpen);
        game.Headless.Click(SandboxCard.LeaveButtonName);
        WaitForGame(game);
    }

    /// <summary>
    /// The replay recorder and the tutorial setting go in before the scene loads, so they are in
    /// place from the first frame. The game stays on its home panel until a test presses PLAY.
    /// </summary>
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
        // Not a using variable, because the quit case disposes this game and puts a second one in
        // its place over the same data folder; the finally block disposes whichever is current.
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
                game.Headless.TapKey(KeyCode.P);
                game.Headless.Step(2);
            }
            else
            {
                game.Dispose();
                game = Open(data.Path);
                game.Settle(0.3);
            }
            // The fourth piece has already left the tray, but a resumed game deals that tray again
            // whole. The tray noted before the drop therefore replaces the current one in the
            // expected state.
            var before = State(game) with { Tray = dealt };
            // A blank board with no score would also compare equal after the trip, so the test
            // insists on real progress first.
            Assert.True(before.Score > 0 && before.Sand > 0);

            if (fromPause)
            {
                game.Headless.Click(PauseMenu.SandboxButtonName);
            }
            else
            {
                // The keys reach it too: under PLAY the row of RECORDS and DAILY, then SANDBOX.
                game.Headless.TapKey(KeyCode.DownArrow);
                game.Headless.TapKey(KeyCode.DownArrow);
                Assert.Equal(GameHudLayout.SandboxButtonName, HostLocal<PlayerControls>.Get(game.Host)!.Navigation.focused?.name);
                game.Headless.TapKey(KeyCode.Return);
            }
            LeaveSandbox(game);
            game.Settle(0.3);

            Assert.True(game.Menu.mainMenuPanel!.activeSelf);
            Assert.Equal(before, State(game));
            // The return leads to the home panel on both paths, so PLAY takes the game up again.
            // Restarting after two more pieces ends it and so stores its record.
            game.Headless.Click("PlayButton", game.Menu.mainMenuPanel);
            Drop(game, 4, 6);
            ControlScript.RestartFromPauseMenu(game.Headless);
            var record = Assert.Single(GameRecorder.Store.Games);
            // Three pieces, one and two make six: the pieces from before and after the trip belong
            // to one game, not to two.
            Assert.Equal(6, record.Pieces);

            var file = ReplayFile.Load(GameReplays.Of(game.Host)!.PathOf(record)!, "test");
            Assert.Equal(record.Score, file.Score);
            using (var run = ReplayRun.Start(file))
            {
                // Step does the work and returns false at the end, so the empty loop plays the
                // whole replay before its result is compared with the record.
                while (run.Step())
                {
                }
                Assert.True(run.MatchesRecord(out var why), why);
            }
            // The game's host is entered again once the replay run is disposed, so the cleanup
            // below happens with that host entered.
            game.Host.Enter();
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>
    /// Press and release get a frame each, so the button is seen going down and coming up, and a
    /// later tap of the same button counts as a new press.
    /// </summary>
    private static void Tap(HeadlessHost headless, GamepadButton button)
    {
        headless.Host.Input.QueueGamepadButton(button, true);
        headless.Step();
        headless.Host.Input.QueueGamepadButton(button, false);
        headless.Step();
    }

    private static void Ask(SandboxScene sandbox, string how)
    {
        switch (how)
        {
            case "Esc":
                sandbox.Headless.TapKey(KeyCode.Escape);
                break;
            case "Game button":
                sandbox.ClickButton(SandboxController.GameButtonName);
                break;
            // Both gamepad cases end here: "pad B" presses B and any other text presses Start.
            default:
                Tap(sandbox.Headless, how == "pad B" ? GamepadButton.B : GamepadButton.Start);
                break;
        }
    }

    /// <summary>
    /// Each way out asks first, the focus on STAY; the back key (or STAY) keeps the sandbox as it
    /// was, and LEAVE takes the game scene. The back key over another card only closes that card.
    /// </summary>
    [Theory]
    [InlineData("Esc")]
    [InlineData("Game button")]
    [InlineData("pad B")]
    [InlineData("pad Start")]
    public void Leaving_the_sandbox_asks_first_and_goes_back_to_the_game(string how)
    {
        using var sandbox = new SandboxScene();
        var headless = sandbox.Headless;
        // The pad is announced and given a frame of its own before any of its buttons are used.
        if (how.StartsWith("pad", StringComparison.Ordinal))
        {
            headless.Host.Input.QueueGamepadConnection("Test Pad");
            headless.Step();
        }
        var controller = sandbox.Controller;
        var navigation = HostLocal<PlayerControls>.Get(headless.Host)!.Navigation;

        controller.OpenHelp();
        headless.Step();
        headless.TapKey(KeyCode.Escape);
        Assert.False(controller.howToCard!.IsOpen);
        Assert.False(controller.leaveCard!.IsOpen);

        Ask(sandbox, how);
        Assert.True(controller.leaveCard.IsOpen);
        headless.TapKey(KeyCode.DownArrow);
        Assert.Equal(SandboxCard.StayButtonName, navigation.Validate()?.name);
        headless.TapKey(KeyCode.Escape);
        Assert.False(controller.leaveCard.IsOpen);
        Ask(sandbox, how);
        sandbox.ClickButton(SandboxCard.StayButtonName);
        Assert.False(controller.leaveCard.IsOpen);
        Assert.Equal(SandboxSceneBuilder.SceneName, headless.Host.Scenes.ActiveScene.name);
        // The same controller object shows that the sandbox was never reloaded; the scene name
        // alone would also match a freshly opened one.
        Assert.Same(controller, headless.Host.FindObjectsOfType<SandboxController>().Single());

        Ask(sandbox, how);
        // After a click the first key only shows the focus; below STAY there is nothing to move to.
        headless.TapKey(KeyCode.DownArrow);
        headless.TapKey(KeyCode.LeftArrow);
        Assert.Equal(SandboxCard.LeaveButtonName, navigation.Validate()?.name);
        headless.TapKey(KeyCode.Return);
        Assert.True(headless.RunUntil(() => headless.Host.Scenes.ActiveScene.name == GameScenes.GameName && DevaZare.Instance is { LoadingCanvas.activeSelf: false }, 600),
            "the game scene did not open");
        Assert.True(InGameMenu.Instance!.mainMenuPanel!.activeSelf);
    }

    // The sandbox's bars, every button on them included, lie clear of the banner that came along from the game.
    private static void AssertClearOfTheBanner(Scenes.PacingGame game)
    {
        var overlay = game.Host.FindObjectOfType<AdOverlayView>()!;
        // The banner and the sandbox bars sit on different canvases, each with its own scale, so
        // both are converted to screen pixels before they are compared.
        var adMapping = overlay.GetComponent<Canvas>()!.GetMapping();
        var banners = overlay.BannerRects.Select(adMapping.ToScreen).ToArray();
        // With no banner on screen the inner loop would never run and the check would pass without
        // looking at anything.
        Assert.NotEmpty(banners);
        var controller = game.Host.FindObjectsOfType<SandboxController>().Single();
        var mapping = controller.canvas!.GetMapping();
        var bars = controller.palette!.GetComponentsInChildren<Image>().Select(i => i.rectTransform).Append(controller.statusBar!).ToArray();
        // Makes sure the collected images really include the palette's buttons and not just its
        // background.
        Assert.Contains(bars, b => b.name == SandboxController.GameButtonName);
        foreach (var bar in bars)
        {
            var r = mapping.ToScreen(bar.canvasRect);
            foreach (var b in banners)
            {
                // The comparisons are strict, so a bar may touch the banner: a bar ending at 50
                // and a banner starting at 50 do not overlap.
                var overlaps = r.X < b.XMax && b.X < r.XMax && r.Y < b.YMax && b.Y < r.YMax;
                Assert.False(overlaps, $"{bar.name} at {r} lies under the banner at {b}");
            }
        }
    }

    /// <summary>The trip there and back shows no ad, though the home and restart buttons are paced to show one every time.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_ad_is_shown_for_going_to_the_sandbox_and_back(bool fromPause)
    {
        var pacing = new Dictionary<string, object> { ["interstitialAfterHome"] = 1, ["interstitialAfterRestart"] = 1 };
        using var game = fromPause ? Scenes.PacingGame.Playing(pacing) : new Scenes.PacingGame(pacing);
        var headless = game.Headless;
        var ads = 0;
        // Counts the checks at which a full-screen ad is up, not separate ads, which is enough
        // because only zero passes. Returning false lets it stand first in a wait condition, where
        // it runs at each check without ever ending the wait.
        bool NoteAd()
        {
            ads += game.Screen.FullScreen is null ? 0 : 1;
            return false;
        }
        if (fromPause)
        {
            headless.TapKey(KeyCode.P);
            headless.Step();
            headless.Click(PauseMenu.SandboxButtonName);
        }
        else
        {
            game.StartGame();
            headless.Click(GameHudLayout.SandboxButtonName);
        }
        Assert.True(game.RunUntil(() => NoteAd() || game.Host.FindObjectsOfType<SandboxController>().SingleOrDefault() is { CreationsReady: true }, 60), "the sandbox did not load");
        headless.Step(2);
        AssertClearOfTheBanner(game);
        // The first Escape closes the how-to card the sandbox opens with; the second finds no card
        // open and asks about leaving.
        headless.TapKey(KeyCode.Escape);
        headless.TapKey(KeyCode.Escape);
        var leave = game.Host.FindObjectsOfType<SandboxController>().Single().leaveCard!;
        Assert.True(leave.IsOpen);
        headless.Click(SandboxCard.LeaveButtonName);
        Assert.True(game.RunUntil(() => NoteAd() || (game.ActiveScene == GameScenes.GameName && game.BoardUncovered() && InGameMenu.Instance is not null), 60), "the game scene did not open");
        headless.Click("PlayButton", game.Hud.mainMenuPanel);
        // The result is ignored on purpose: NoteAd never returns true, so this watches the whole
        // period after PLAY for a late ad.
        game.RunUntil(NoteAd, 5);
        Assert.Equal(0, ads);
        Assert.True(game.Hud.gameplayPanel!.activeSelf);
    }
}
