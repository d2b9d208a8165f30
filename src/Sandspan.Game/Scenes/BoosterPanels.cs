/*
 * Builds three modal panels of the HUD in code, each as a backdrop with a card on it, and leaves
 * them hidden until something activates them. BuildReviveOffer creates the ReviveGame component
 * and passes it to BuildGameOver, which fills in that component's score fields, so one component
 * serves both panels. BuildLevelComplete stands apart and ties a LevelComplete component to a
 * multiplier bar and its animation. Buttons act through methods of these components or through
 * closures over the menu and the board, so the components must exist before the buttons are made.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.AdPacing;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Scenes;

/// <summary>The boosters' panels of the HUD: the revive offer, the game-over panel and the level-complete panel.</summary>
internal static class BoosterPanels
{
    /// <summary>
    /// Sets both the component's coinsToRevive and the price printed on the button, so the two
    /// cannot drift apart; the player sees coins named as tickets.
    /// </summary>
    public const int RevivePrice = 100;
    /// <summary>
    /// Used for the component's countdown and for the ring's first text, so the number is right
    /// before any tick.
    /// </summary>
    public const int ReviveCountdown = 5;
    /// <summary>
    /// Also feeds both button captions of the level-complete panel: 20 for continuing and 2 * 20 =
    /// 40 for the ad.
    /// </summary>
    public const int CoinsOnLevelCleared = 20;

    private static readonly ColorF Secondary = new(0.8f, 0.83f, 0.9f, 1f);
    private static readonly ColorF Warning = new(1f, 0.42f, 0.38f, 1f);

    /// <summary>The revive offer, hidden; it is the HUD's fail popup.</summary>
    public static ReviveGame BuildReviveOffer(InGameMenu menu, DevaZare board, Transform parent)
    {
        var backdrop = Backdrop("ReviveOffer", parent, 0.7f);
        var go = backdrop.gameObject;
        // Hidden before ReviveGame is added, so its fields can be filled in below before the panel
        // is first shown.
        go.SetActive(false);
        var card = Panel("Card", go.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(840f, 960f));
        var t = card.transform;
        Label("Title", t, "Out of room!", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(780f, 100f), new Vec2(0.5f, 0.5f));
        Label("Body", t, "Clear the board and keep your score", SmallText, TextColor).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -180f), new Vec2(780f, 70f), new Vec2(0.5f, 0.5f));

        // A corner radius of 110 on a 220 square is half its side, which turns the panel into a
        // disc.
        var ring = Panel("CountdownRing", t, new ColorF(0.22f, 0.25f, 0.32f, 1f), 110f, shadow: false);
        ring.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 150f), new Vec2(220f, 220f));
        var countdownText = Label("Countdown", ring.transform, ReviveCountdown.ToString(System.Globalization.CultureInfo.InvariantCulture), LargeText + 40, Accent);
        countdownText.rectTransform.Stretch();

        // Sits on the backdrop, the root that is switched on and off, and comes before the buttons
        // because they bind to its methods.
        var revive = go.AddComponent<ReviveGame>();
        revive.coinsToRevive = RevivePrice;
        revive.countdown = ReviveCountdown;
        revive.countdownText = countdownText;

        var coinsButton = TextButton("ReviveCoinsButton", t, "REVIVE", Accent, revive.OnReviveGameWithCoins);
        ((RectTransform)coinsButton.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 370f), new Vec2(600f, 130f), new Vec2(0.5f, 0.5f));
        // Moves the caption up to make room for the price: on the 130 high button its centre lies
        // 130 - 40 = 90 above the bottom edge, the price's 36 above it. The lookup relies on
        // TextButton naming its label child "Caption".
        var caption = coinsButton.transform.Find("Caption")!.GetComponent<Text>()!;
        ((RectTransform)caption.transform).Place(new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(600f, 60f), new Vec2(0.5f, 0.5f));
        revive.coinsText = Label("Price", coinsButton.transform, RevivePrice + " TICKETS", SmallText, new ColorF(0.1f, 0.1f, 0.12f, 1f));
        revive.coinsText.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 36f), new Vec2(600f, 50f), new Vec2(0.5f, 0.5f));

        var adButton = TextButton("ReviveAdButton", t, "WATCH AD TO REVIVE", Secondary, revive.OnReviveGameWithAds);
        ((RectTransform)adButton.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 210f), new Vec2(600f, 120f), new Vec2(0.5f, 0.5f));

        // Or give up the board: a fresh game at once.
        var restart = TextButton("RestartButton", t, "RESTART", new ColorF(0.3f, 0.33f, 0.4f, 1f), () =>
        {
            // The menu restarts first, then the board leaves the popup state, the same order as on
            // the game-over panel.
            menu.Restart();
            board.ChangeGameStateInt(0);
        });
        ((RectTransform)restart.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 50f), new Vec2(360f, 80f), new Vec2(0.5f, 0.5f));
        restart.transform.Find("Caption")!.GetComponent<Text>()!.color = TextColor;

        // Lies in the gap between ring and coins button: measured from the card's bottom, the ring
        // ends at 480 + 150 - 110 = 520, the notice spans 450 to 510 and the button's top is at
        // 435. Moving any of the three needs this checked again.
        var notice = Label("NotEnoughTickets", t, "Not enough tickets", SmallText, Warning);
        notice.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 480f), new Vec2(780f, 60f), new Vec2(0.5f, 0.5f));
        notice.gameObject.SetActive(false);
        revive.notEnoughCoins = notice.gameObject;

        // Parented next to the offer rather than inside it, so it can be shown while the offer is
        // hidden.
        revive.gameFailPop = BuildGameOver(menu, board, revive, parent);
        // The scene takes the board out of the popup state once a revive has started the reset.
        revive.revivedCallback.AddListener(() => DevaZare.Instance?.ChangeGameStateInt(0));
        // The instance is looked up when the callback fires, not while building; without one the
        // call does nothing.
        revive.reviveAskedCallback.AddListener(() => RemoteConfigurationValue.Instance?.ResetAdTimer());
        return revive;
    }

    /// <summary>
    /// Builds the hidden game-over panel and returns its root. The score texts and the badge are
    /// handed to the given ReviveGame, which must already exist.
    /// </summary>
    private static GameObject BuildGameOver(InGameMenu menu, DevaZare board, ReviveGame revive, Transform parent)
    {
        var backdrop = Backdrop("GameOver", parent, 0.75f);
        var go = backdrop.gameObject;
        go.SetActive(false);
        go.AddComponent<TimeRunning>().running = false;
        var card = Panel("Card", go.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(840f, 820f));
        var t = card.transform;
        Label("Title", t, "Game over", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(780f, 100f), new Vec2(0.5f, 0.5f));
        // Anchors at a quarter and three quarters of the 840 wide card make two columns centred on
        // 210 and 630; at 380 wide they span 20 to 400 and 440 to 820, so they do not overlap.
        Label("ScoreCaption", t, "SCORE", SmallText, DimText).rectTransform.Place(new Vec2(0.25f, 1f), new Vec2(0f, -210f), new Vec2(380f, 60f), new Vec2(0.5f, 0.5f));
        Label("BestCaption", t, "BEST", SmallText, DimText).rectTransform.Place(new Vec2(0.75f, 1f), new Vec2(0f, -210f), new Vec2(380f, 60f), new Vec2(0.5f, 0.5f));
        revive.gameFailScoreText = Label("GameOverScore", t, "0", LargeText + 8, TextColor);
        revive.gameFailScoreText.rectTransform.Place(new Vec2(0.25f, 1f), new Vec2(0f, -300f), new Vec2(380f, 100f), new Vec2(0.5f, 0.5f));
        revive.gameFailHighScoreText = Label("GameOverBest", t, "0", LargeText + 8, Accent);
        revive.gameFailHighScoreText.rectTransform.Place(new Vec2(0.75f, 1f), new Vec2(0f, -300f), new Vec2(380f, 100f), new Vec2(0.5f, 0.5f));
        var newBest = Label("NewBest", t, "NEW BEST!", LargeText, Accent);
        newBest.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -410f), new Vec2(780f, 90f), new Vec2(0.5f, 0.5f));
        // Starts hidden apart from the panel itself, so showing the panel does not show the badge;
        // ReviveGame holds the reference to switch it.
        newBest.gameObject.SetActive(false);
        revive.newBestBadge = newBest.gameObject;

        var restart = TextButton("GameOverRestartButton", t, "RESTART", Accent, () =>
        {
            // The closure hides its own panel before the menu and the board change state.
            go.SetActive(false);
            menu.Restart();
            board.ChangeGameStateInt(0);
        });
        ((RectTransform)restart.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 260f), new Vec2(560f, 120f), new Vec2(0.5f, 0.5f));
        // Differs from the restart button only in the menu call: it goes home instead of starting
        // again.
        var home = TextButton("GameOverHomeButton", t, "HOME", Secondary, () =>
        {
            go.SetActive(false);
            menu.OnHomeButtonClick();
            board.ChangeGameStateInt(0);
        });
        ((RectTransform)home.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 110f), new Vec2(560f, 120f), new Vec2(0.5f, 0.5f));
        return go;
    }

    /// <summary>The level-complete panel, hidden, with its multiplier bar.</summary>
    public static LevelComplete BuildLevelComplete(Transform parent, GameObject coinsReward)
    {
        var backdrop = Backdrop("LevelCompletePanel", parent, 0.65f);
        var go = backdrop.gameObject;
        go.SetActive(false);
        var card = Panel("Card", go.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(860f, 980f));
        var t = card.transform;
        Label("Title", t, "Level complete!", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(800f, 100f), new Vec2(0.5f, 0.5f));
        Label("ScoreCaption", t, "SCORE", SmallText, DimText).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -180f), new Vec2(800f, 60f), new Vec2(0.5f, 0.5f));
        // Added before the bar and the buttons, which are assigned to its fields or call its
        // methods.
        var panel = go.AddComponent<LevelComplete>();
        panel.coinsOnLevelCleared = CoinsOnLevelCleared;
        panel.coinsReward = coinsReward;
        panel.scoreText = Label("LevelScore", t, "0", LargeText + 16, TextColor);
        panel.scoreText.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -270f), new Vec2(800f, 110f), new Vec2(0.5f, 0.5f));

        var bar = go.AddComponent<RewardedBar>();
        // Must exist before the track is drawn, since its segments array decides how many fields
        // there are and what they say.
        var anim = go.AddComponent<RewardedBarAnimation>();
        anim.bar = bar;
        bar.amountText = Label("Multiplier", t, "2X", LargeText + 24, Accent);
        bar.amountText.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 90f), new Vec2(400f, 120f));

        var track = Panel("MultiplierTrack", t, ColorF.Clear, 0f, shadow: false);
        track.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -30f), new Vec2(700f, 80f));
        var segments = anim.segments;
        // Shares out the track's width, so 700 must match the size given to the track above. With
        // 7 segments, for example, w is 100, the centres run from 50 to 650 and each field is 92
        // wide, leaving gaps of 8.
        var w = 700f / segments.Length;
        for (var i = 0; i < segments.Length; i++)
        {
            // Scales colour with the multiplier, with 5 as full strength: 2 gives 0.4, so red 0.53
            // and green 0.55, while 5 gives red 0.95 and green 0.70. A larger multiplier would
            // push red past 1.
            var strength = segments[i] / 5f;
            var seg = Panel("Segment" + i, track.transform, new ColorF(0.25f + (0.7f * strength), 0.45f + (0.25f * strength), 0.3f, 1f), 12f, shadow: false);
            seg.rectTransform.Place(new Vec2(0f, 0.5f), new Vec2((w * i) + (w / 2f), 0f), new Vec2(w - 8f, 70f), new Vec2(0.5f, 0.5f));
            Label("Label", seg.transform, segments[i] + "X", SmallText, new ColorF(0.1f, 0.1f, 0.12f, 1f)).rectTransform.Stretch();
        }
        // A child of the track, so its position is relative to the track, and made after the
        // segments. At 120 high it sticks out 20 above and below the 80 high track.
        var pointer = Panel("MultiplierPointer", track.transform, TextColor, 6f);
        pointer.raycastTarget = false;
        pointer.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(16f, 120f));
        anim.track = track.rectTransform;
        anim.pointer = pointer.rectTransform;
        panel.rewardedBar = bar;
        panel.rewardedBarAnim = anim;

        // The 2X here matches the bar's starting text; both are only the initial wording.
        panel.rewardedButton = TextButton("RewardedMultiplyButton", t, "WATCH AD: 2X = " + (2 * CoinsOnLevelCleared) + " TICKETS", Accent, panel.RewardedButtonClicked);
        ((RectTransform)panel.rewardedButton.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 250f), new Vec2(600f, 120f), new Vec2(0.5f, 0.5f));
        panel.continueButton = TextButton("ContinueButton", t, "CONTINUE +" + CoinsOnLevelCleared + " TICKETS", Secondary, panel.ContinueButtonClicked);
        // Keeps the caption texts within the panel's reach, so the wording can change without
        // another search by name.
        panel.rewardedCaption = panel.rewardedButton.transform.Find("Caption")!.GetComponent<Text>();
        panel.continueCaption = panel.continueButton.transform.Find("Caption")!.GetComponent<Text>();
        ((RectTransform)panel.continueButton.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 100f), new Vec2(600f, 120f), new Vec2(0.5f, 0.5f));
        return panel;
    }
}
