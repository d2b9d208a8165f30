using Sandspan.Engine.Core;
using Sandspan.Engine.UI;
using Sandspan.Game.Menus;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Views;

namespace Sandspan.Game.Controls;

/// <summary>
/// The panels that sit over the game, topmost first, and the button that answers or closes each
/// one. The bot answers them the way a player would; Escape closes the ones that can be closed.
/// </summary>
public static class PopupAnswers
{
    /// <summary>One panel: its root object's name, the button that answers it, and whether Escape may press that button.</summary>
    public readonly record struct Rule(string Panel, string Button, bool ClosesOnEscape);

    /// <summary>
    /// Topmost first. The revive offer, the game-over panel and the fail popup need a choice, so
    /// Escape leaves them alone; the revive offer's rule names its fallback, restarting.
    /// </summary>
    public static readonly Rule[] Rules =
    [
        // A house ad lies over everything the game shows; its close button may always be pressed.
        new("HouseInterstitial", "Close", true),
        // A link that could not be opened says so over everything; the Controls panel opens from the settings.
        new(Engine.Platform.ApplicationState.LinkNoticeName, Engine.Platform.ApplicationState.LinkNoticeOkName, true),
        new(ControlsPanel.PanelName, ControlsPanel.CloseButtonName, true),
        new(RecordsPanel.PanelName, RecordsPanel.CloseButtonName, true),
        new(Sandbox.SandboxCreationsPanel.PanelName, Sandbox.SandboxCreationsPanel.CloseButtonName, true),
        new(Sandbox.SandboxCard.HowToName, Sandbox.SandboxCard.CloseButtonName, true),
        new(Sandbox.SandboxCard.NewWorldName, Sandbox.SandboxCard.CloseButtonName, true),
        new(Sandbox.SandboxCard.LeaveName, Sandbox.SandboxCard.StayButtonName, true),
        new("Setting Panel", "CloseButton", true),
        new(PauseMenu.ConfirmName, PauseMenu.CancelRestartButtonName, true),
        new(PauseMenu.PanelName, PauseMenu.ResumeButtonName, true),
        new("LevelCompletePanel", "ContinueButton", true),
        new("LevelComplete", "Button", true),
        new("AdBreak", "Button", true),
        new("GameOver", "GameOverRestartButton", false),
        new("ReviveOffer", "RestartButton", false),
        new("GameFailPopup", "RestartButton", false),
        new("Tutorial", "GotIt", true),
        new("MainMenuPanel", "PlayButton", false),
        // The power-ups' purchase panels: the bot never opens them, Escape says "not now".
        new("ShovelPurchase", "ShovelCloseButton", true),
        new("RandomColourPurchase", "RandomColourCloseButton", true),
    ];

    /// <summary>The consent dialogue while it waits for an age and the player's accept; null when it is not up.</summary>
    public static ConsentManager? OpenConsentDialog()
    {
        foreach (var c in GameHost.Require().FindObjectsOfType<ConsentManager>())
        {
            if (c.gameObject.activeInHierarchy)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The button of the top open panel, with its rule; null when no panel is open.</summary>
    public static (Button Button, Rule Rule)? TopPanelButton()
    {
        var buttons = GameHost.Require().FindObjectsOfType<Button>();
        foreach (var rule in Rules)
        {
            foreach (var b in buttons)
            {
                if (b.gameObject.name == rule.Button && b.gameObject.activeInHierarchy && HasAncestor(b.transform, rule.Panel))
                {
                    return (b, rule);
                }
            }
        }
        return null;
    }

    /// <summary>The full-screen ad or consent form of the ad overlay, when one is up.</summary>
    public static AdOverlayView? OpenAdOverlay()
    {
        foreach (var v in GameHost.Require().FindObjectsOfType<AdOverlayView>())
        {
            if (v.IsShowingFullScreen || v.IsShowingConsentForm)
            {
                return v;
            }
        }
        return null;
    }

    /// <summary>An active button by name (the consent form's, the settings opener).</summary>
    public static Button? ActiveButton(string name)
    {
        foreach (var b in GameHost.Require().FindObjectsOfType<Button>())
        {
            if (b.gameObject.name == name && b.gameObject.activeInHierarchy)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>
    /// The back key: closes the ad or the top panel that may be closed; with none open (or only
    /// the home panel) it opens the pause menu, in the sandbox the question before leaving for the
    /// game, or the settings where a scene has neither. True when it did something.
    /// </summary>
    public static bool Back()
    {
        // In a replay, what covered the window when it was played took the key; its result is in the record.
        if (Replays.ReplayCover.IsUp)
        {
            return true;
        }
        // Consent needs an answer; the panels under it must not close behind it either.
        if (OpenConsentDialog() is not null)
        {
            return false;
        }
        if (OpenAdOverlay() is { } ad)
        {
            if (ad.CloseButton is { } close && close.gameObject.activeInHierarchy)
            {
                close.onClick.Invoke();
                return true;
            }
            return false;
        }
        if (TopPanelButton() is { } top)
        {
            if (!top.Rule.ClosesOnEscape)
            {
                // The main menu and the fail popup stay; from the menu the pause menu can still open.
                if (top.Rule.Panel != "MainMenuPanel")
                {
                    return false;
                }
            }
            else
            {
                top.Button.onClick.Invoke();
                return true;
            }
        }
        if (PauseMenu.Instance is { } pause)
        {
            pause.Open();
            return pause.IsPaused;
        }
        if (GameHost.Require().FindObjectOfType<Sandbox.SandboxController>() is { GameScene: >= 0 } sandbox)
        {
            sandbox.AskToLeave();
            return sandbox.CardOpen;
        }
        if (ActiveButton("SettingsButton") is { } opener)
        {
            opener.onClick.Invoke();
            return true;
        }
        return false;
    }

    private static bool HasAncestor(Transform t, string name)
    {
        for (var p = t.parent; p is not null; p = p.parent)
        {
            if (p.gameObject.name == name)
            {
                return true;
            }
        }
        return false;
    }
}
