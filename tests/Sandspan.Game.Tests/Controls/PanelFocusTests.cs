using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.UI;
using Sandspan.Game.Controls;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Ads.Views;

namespace Sandspan.Game.Tests.Controls;

public sealed class PanelFocusTests
{
    private static UiNavigation Navigation(GameHost host) => HostLocal<PlayerControls>.Get(host)!.Navigation;

    private static string? Focused(GameHost host)
    {
        host.Enter();
        return Navigation(host).focused?.name;
    }

    /// <summary>The focus on open, then where each press of a key takes it, until it stops moving.</summary>
    private static List<string> Walk(PlayScene game, KeyCode key)
    {
        // The list starts with the focus as it is before any press, so a second walk begins where
        // the first one stopped. Twelve presses is the upper limit, which also ends the loop if
        // the focus goes round in a circle; the longest expected walk has nine names.
        var seen = new List<string> { Focused(game.Host)! };
        for (var i = 0; i < 12; i++)
        {
            game.Headless.TapKey(key);
            var now = Focused(game.Host)!;
            if (now == seen[^1])
            {
                // An unchanged name means the last press moved nothing, and it is not added again:
                // a panel with one button gives just "GotIt". Two neighbouring controls with the
                // same name would end the walk early.
                break;
            }
            seen.Add(now);
        }
        return seen;
    }

    /// <summary>
    /// Finds a panel by object name, inactive ones included, because the panels are still closed
    /// when the tests ask for them. First throws if no RectTransform has that name.
    /// </summary>
    private static GameObject Panel(PlayScene game, string name)
    {
        game.Host.Enter();
        return game.Host.FindObjectsOfType<RectTransform>(includeInactive: true).First(t => t.name == name).gameObject;
    }

    // Each panel opened over the board: the first control focused, the way down and the way back up.
    [Theory]
    // The settings go line by line: down the sliders and switches to the buttons, up the switches to the close button.
    [InlineData("Setting Panel", "MusicVolumeSlider,SoundVolumeSlider,VibrationButton,ReducedMotionButton,PatternsButton,SpanMarkerButton,UiScaleSlider,PrivacyButton,More gamesButton,Change keysButton", "Change keysButton,More gamesButton,PrivacyButton,UiScaleSlider,SpanMarkerButton,PatternsButton,ReducedMotionButton,VibrationButton,SoundButton,MusicButton,CloseButton")]
    [InlineData("Pause Menu", "ResumeButton,PauseRestartButton,PauseSettingsButton,PauseRecordsButton,PauseHowToPlayButton,PauseSandboxButton,PauseQuitButton", "PauseQuitButton,PauseSandboxButton,PauseHowToPlayButton,PauseRecordsButton,PauseSettingsButton,PauseRestartButton,ResumeButton")]
    [InlineData("ShovelPurchase", "ShovelBuyButton,ShovelAdButton,ShovelCloseButton", "ShovelCloseButton,ShovelAdButton,ShovelBuyButton")]
    [InlineData("RandomColourPurchase", "RandomColourBuyButton,RandomColourAdButton,RandomColourCloseButton", "RandomColourCloseButton,RandomColourAdButton,RandomColourBuyButton")]
    [InlineData("ReviveOffer", "ReviveCoinsButton,ReviveAdButton,RestartButton", "RestartButton,ReviveAdButton,ReviveCoinsButton")]
    [InlineData("GameOver", "GameOverRestartButton,GameOverHomeButton", "GameOverHomeButton,GameOverRestartButton")]
    [InlineData("Tutorial", "GotIt", "GotIt")]
    // The home panel: PLAY, the row of RECORDS and DAILY, SANDBOX.
    [InlineData("MainMenuPanel", "PlayButton,RecordsButton,SandboxButton", "SandboxButton,RecordsButton,PlayButton")]
    [InlineData("Records Panel", "RecordsCloseButton", "RecordsCloseButton")]
    [InlineData("LevelCompletePanel", "RewardedMultiplyButton,ContinueButton", "ContinueButton,RewardedMultiplyButton")]
    public void Each_panel_focuses_its_first_button_and_the_arrows_walk_its_buttons_in_order(string panel, string down, string up)
    {
        using var game = new PlayScene();
        var root = Panel(game, panel);
        game.Host.Enter();
        root.SetActive(true);
        // Some panels count up before their buttons take a press.
        game.Headless.StepSeconds(1.5);

        Assert.True(HostLocal<PlayerControls>.Get(game.Host)!.PanelOpen);
        Assert.Equal(down, string.Join(",", Walk(game, KeyCode.DownArrow)));
        Assert.Equal(up, string.Join(",", Walk(game, KeyCode.UpArrow)));
        // Tab goes round every control of the panel and comes back.
        var count = Navigation(game.Host).Candidates.Count;
        var first = Focused(game.Host);
        for (var i = 0; i < count; i++)
        {
            game.Headless.TapKey(KeyCode.Tab);
        }
        Assert.Equal(first, Focused(game.Host));
        // Every control that takes the focus belongs to the panel: nothing under its backdrop.
        Assert.All(Navigation(game.Host).Candidates, c => Assert.True(Within(c.transform, root.transform), c.name + " is outside the panel"));
        // Escape closes the panels that may be closed and leaves the others for an answer.
        var closes = PopupAnswers.Rules.Any(r => r.Panel == panel && r.ClosesOnEscape);
        game.Headless.TapKey(KeyCode.Escape);
        Assert.Equal(!closes, root.activeSelf);
    }

    [Fact]
    public void The_ring_surrounds_the_focused_button_and_hides_when_the_mouse_moves()
    {
        using var game = new PlayScene();
        game.Headless.TapKey(KeyCode.Escape);
        var nav = Navigation(game.Host);
        Assert.Equal("ResumeButton", Focused(game.Host));
        game.Headless.TapKey(KeyCode.DownArrow);
        var ring = nav.Ring!;
        Assert.True(ring.gameObject.activeSelf);
        Assert.Same(nav.focused, ring.Target);
        var r = ((RectTransform)nav.focused!.transform).canvasRect;
        Assert.True(ring.OuterRect.X < r.X && ring.OuterRect.XMax > r.XMax && ring.OuterRect.Y < r.Y && ring.OuterRect.YMax > r.YMax);

        game.Headless.MoveMouse(new Vec2(10f, 10f));
        game.Headless.Step();
        Assert.False(ring.gameObject.activeSelf);
        // The first key after the mouse only shows where the focus is; the next one moves it.
        game.Headless.TapKey(KeyCode.DownArrow);
        Assert.True(ring.gameObject.activeSelf);
        Assert.Equal("PauseRestartButton", Focused(game.Host));
        game.Headless.TapKey(KeyCode.DownArrow);
        Assert.Equal("PauseSettingsButton", Focused(game.Host));
        // The settings open over the menu at their first control; Escape goes back to the menu, which starts at its first button again.
        game.Headless.TapKey(KeyCode.Return);
        Assert.Equal("MusicVolumeSlider", Focused(game.Host));
        game.Headless.TapKey(KeyCode.Escape);
        Assert.Equal("ResumeButton", Focused(game.Host));
        game.Headless.TapKey(KeyCode.Escape);
        Assert.False(nav.focused?.isActiveAndEnabled ?? false);
    }

    [Fact]
    public void A_purchase_panel_opens_from_the_gamepad_and_closes_with_b_and_with_its_focused_button()
    {
        // A shovel stock of zero makes the power's button open the purchase panel instead of
        // digging.
        using var game = new PlayScene(prefsJson: """{ "int": { "Level": 2, "ShelvePower": 0, "Coins": 0 } }""");
        ControlScript.ConnectPad(game);
        var panel = Panel(game, "ShovelPurchase");
        var shovel = game.Host.FindObjectOfType<Sandspan.Game.Boosters.ShevelPowerUp>()!;
        // Sand to dig and no stock left: the power's press opens its purchase panel, as a click does.
        game.Host.Enter();
        for (var x = 20; x < 30; x++)
        {
            game.Board.DrawPixelAt(x, 0, Sandspan.Sand.Pixels.PixelMaterialId.Green);
        }
        game.Headless.Step(5);
        Tap(game, GamepadButton.X);
        game.Headless.Step(2);
        Assert.True(panel.activeSelf);
        Assert.Equal("ShovelBuyButton", Focused(game.Host));
        Tap(game, GamepadButton.B);
        Assert.False(panel.activeSelf);

        Tap(game, GamepadButton.X);
        game.Headless.Step(2);
        Assert.True(panel.activeSelf);
        // Two presses down go from ShovelBuyButton over ShovelAdButton to ShovelCloseButton, so
        // that A presses the close button.
        Tap(game, GamepadButton.DpadDown);
        Tap(game, GamepadButton.DpadDown);
        Assert.Equal("ShovelCloseButton", Focused(game.Host));
        Tap(game, GamepadButton.A);
        Assert.False(panel.activeSelf);
        // The stock is still zero, so neither way of closing the panel has handed out a shovel.
        Assert.Equal(0, shovel.GetPower());
    }

    [Fact]
    public void The_consent_dialogue_is_answered_from_the_keyboard_the_age_slider_stepping_by_one_and_faster_when_held()
    {
        using var game = new PacingGame(consentGiven: false);
        Assert.True(game.RunUntil(() => PopupAnswers.OpenConsentDialog() is not null, 5), "no consent dialog");
        var dialog = PopupAnswers.OpenConsentDialog()!;
        var slider = dialog.GetComponent<ConsentDialogBindings>()!.ageSlider!;
        var headless = game.Headless;
        headless.Step();
        // Accept waits for an age, so the slider has the focus first.
        Assert.Same(slider, Navigation(game.Host).Validate());
        headless.TapKey(KeyCode.RightArrow);
        headless.TapKey(KeyCode.D);
        // Right arrow and D each add one, which takes the slider from 0 to 2; the left arrow then
        // brings it to 1, the value the hold below starts from.
        Assert.Equal(2, slider.value);
        headless.TapKey(KeyCode.LeftArrow);
        Assert.Equal(1, slider.value);
        // Held for two seconds it runs ahead of one step a frame.
        headless.KeyDown(KeyCode.RightArrow);
        game.Run(2.0);
        headless.KeyUp(KeyCode.RightArrow);
        headless.Step();
        // 2.0 / game.Step is the number of frames in the two seconds and 1 is the starting value,
        // so one step a frame would only equal this bound, not pass it.
        Assert.True(slider.value > 1 + (2.0 / game.Step), $"held slider reached only {slider.value}");
        // Single taps bring the slider down one at a time and stop exactly at 30, the age the ads
        // service must report after the dialogue is accepted.
        while (slider.value > 30)
        {
            headless.TapKey(KeyCode.LeftArrow);
        }
        // Escape cannot dismiss it: consent needs an answer.
        headless.TapKey(KeyCode.Escape);
        Assert.NotNull(PopupAnswers.OpenConsentDialog());
        headless.TapKey(KeyCode.DownArrow);
        // Down leaves the slider for the accept button, which can take the focus now that an age
        // is set.
        Assert.Same(dialog.continueButton, Navigation(game.Host).focused);
        headless.TapKey(KeyCode.Return);
        Assert.Null(PopupAnswers.OpenConsentDialog());
        Assert.Equal(30, game.Ads.GetUserCurrentAge());

        // The app-open ad that follows: its close button has the focus, not the ad's card.
        Assert.True(game.RunUntil(() => game.Screen.FullScreen is { Format: AdFormat.AppOpen }, 4), "no app-open ad after consent");
        headless.Step();
        Assert.Equal("Close", Focused(game.Host));
        headless.TapKey(KeyCode.Space);
        Assert.Null(game.Screen.FullScreen);
        // Catches exceptions that the host counted during the run without failing the test at that
        // point.
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    [Fact]
    public void The_T_key_asks_for_tickets_and_the_rewarded_ad_is_closed_from_the_keys_once_it_has_paid()
    {
        using var game = new PacingGame();
        game.StartGame();
        Assert.True(game.RunUntil(() => Sandspan.Game.Board.DevaZare.Instance is { } b && b.LoadingCanvas is { activeSelf: false }, 30), "the board did not get ready");
        game.Host.Enter();
        // The how-to card has to be out of the way first, so that Return presses the home screen's
        // play button and not the card's.
        game.Hud.tutorial?.SetActive(false);
        game.Headless.TapKey(KeyCode.Return);
        Assert.False(game.Hud.mainMenuPanel!.activeSelf);
        Assert.True(game.RunUntil(() => game.Ads.CheckRewardIsAvailable(), 20), "no rewarded ad became ready");
        // The balance is read before the ad is asked for, so the difference at the end is what
        // this one ad paid.
        var coins = Sandspan.Game.Boosters.CoinsManager.Instance!.GetCoins();

        game.Headless.TapKey(KeyCode.T);
        Assert.True(game.RunUntil(() => game.Screen.FullScreen is { Format: AdFormat.Rewarded }, 5), "no rewarded ad on screen");
        // Waits until the ad's remaining time is used up, because the close button is expected to
        // have the focus only then.
        Assert.True(game.RunUntil(() => game.Screen.FullScreen is { } ad && ad.Remaining(game.Now) <= 0, 60), "the ad never finished");
        game.Headless.Step();
        Assert.Equal("Close", Focused(game.Host));
        game.Headless.TapKey(KeyCode.Return);
        game.Run(0.5);
        Assert.Null(game.Screen.FullScreen);
        Assert.Equal(coins + Sandspan.Game.Scenes.BoostersSceneContent.TicketsPerAd, Sandspan.Game.Boosters.CoinsManager.Instance!.GetCoins());
    }

    /// <summary>
    /// Climbs from the transform itself, so the root counts as within itself. It compares
    /// references, not names, so an object elsewhere with the panel's name does not match.
    /// </summary>
    private static bool Within(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }
        return false;
    }

    private static void Tap(PlayScene game, GamepadButton button) => ControlScript.Tap(game, button);
}
