using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.AdPacing;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The ad pacing of the game scene: the pacing values and play timer, the home and restart
/// interstitials wired to the HUD's events, the ad-break countdown on the HUD's ad-break panel,
/// and the screens that let the play timer run (the play screen) or hold it (panels over it).
/// </summary>
public static class PacingSceneContent
{
    /// <summary>The play timer's interval until remote values replace it; the first interval of the built-in values.</summary>
    public const float AuthoredRestartTimer = 60f;

    public static RemoteConfigurationValue Build(InGameMenu hud)
    {
        var go = new GameObject("AdPacing");
        go.SetActive(false);
        var pacing = go.AddComponent<RemoteConfigurationValue>();
        pacing.addRestartTimer = AuthoredRestartTimer;
        var adsCall = go.AddComponent<AdsCall>();
        go.AddComponent<AdTimeHold>();
        go.SetActive(true);

        hud.homeAdCallback.AddListener(adsCall.InterstitialAdOnHome);
        hud.restartAdCallback.AddListener(adsCall.InterstitialAdOnRetry);
        // Play and restart both raise the level-target event: the moments to tell an offline player.
        hud.setLevelTargetCallback.AddListener(adsCall.CheckInternetConnectvity);

        AddTimeRunning(hud.gameplayPanel, true);
        AddTimeRunning(hud.mainMenuPanel, false);
        AddTimeRunning(hud.gameFailPop, false);
        AddTimeRunning(hud.levelComplete, false);
        AddTimeRunning(hud.adBreak, false);

        if (hud.adBreak is not null)
        {
            BuildAdBreak(hud.adBreak, adsCall);
        }
        // The ad break pays in coins; a scene that has no coin balance yet gets one.
        if (GameHost.Require().FindObjectOfType<CoinsManager>(includeInactive: true) is null)
        {
            new GameObject("CoinsManager").AddComponent<CoinsManager>();
        }
        return pacing;
    }

    private static void AddTimeRunning(GameObject? screen, bool running)
    {
        if (screen is null)
        {
            return;
        }
        var flag = screen.AddComponent<TimeRunning>();
        flag.running = running;
    }

    /// <summary>Turns the HUD's ad-break panel into the countdown: no button (it hides itself), a counter and the coins.</summary>
    private static void BuildAdBreak(GameObject panel, AdsCall adsCall)
    {
        var card = panel.transform.Find("Card") ?? panel.transform;
        card.Find("Button")?.gameObject.SetActive(false);
        if (card.Find("Body")?.GetComponent<Text>() is { } body)
        {
            body.text = "A short ad, then the game goes on.";
        }
        var counter = HudWidgets.Label("Counter", card, "3", HudWidgets.LargeText + 40, HudWidgets.Accent);
        counter.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 110f), new Vec2(300f, 140f), new Vec2(0.5f, 0.5f));
        var coins = HudWidgets.Label("CoinsAnim", card, "+" + InterstitialAd.RewardCoins + " coins", HudWidgets.LargeText, new ColorF(1f, 0.85f, 0.3f, 1f));
        coins.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, -60f), new Vec2(600f, 110f), new Vec2(0.5f, 0.5f));
        coins.gameObject.AddComponent<PopAndHide>().visibleSeconds = 2f;
        coins.gameObject.SetActive(false);

        var wasActive = panel.activeSelf;
        panel.SetActive(false);
        var breakPanel = panel.AddComponent<InterstitialAd>();
        breakPanel.counterText = counter;
        breakPanel.coinsAnim = coins.gameObject;
        breakPanel.adsCall = adsCall;
        panel.SetActive(wasActive);
    }
}
