/*
 * Creates the HUD's objects in code and stores the ones that change during play in fields of
 * InGameMenu, through which other code reaches them. Build makes two canvases: the game canvas
 * with the play panel, the home panel and the flash, and a separate one for the tutorial and the
 * popups. Each private helper builds one panel and either returns it or writes it to the menu.
 * Buttons call the menu, another screen's Open method or a small closure that hides their own
 * panel. BoostersSceneContent can later replace the fail popup, the level-complete panel and the
 * combo displays.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Scenes;

/// <summary>
/// Builds the game HUD in the reference resolution: the home panel, the play panel with the
/// counters and the level bar, the warning sign, combo displays, the clear flash, the tutorial,
/// and the fail, level-complete and ad-break panels.
/// </summary>
public static class GameHudLayout
{
    /// <summary>Number of combo displays (levels 1 to 5); a higher combo shows the last one.</summary>
    public const int ComboDisplayCount = 5;

    /// <summary>The home panel's button to the sandbox.</summary>
    public const string SandboxButtonName = "SandboxButton";

    /// <summary>
    /// Gives the sandbox button a colour of its own, apart from the accent of PLAY and the grey of
    /// RECORDS.
    /// </summary>
    private static readonly ColorF SandboxColour = new(0.93f, 0.8f, 0.55f, 1f);

    /// <summary>
    /// The HUD canvas with its <see cref="InGameMenu"/>, wired and active, and the canvas of its
    /// panels (<see cref="InGameMenu.panelCanvas"/>); <paramref name="combos"/> are the combo
    /// displays for the board, entry k - 1 for combo level k.
    /// </summary>
    public static InGameMenu Build(out GameObject[] combos, int sortingOrder = 10)
    {
        // The sortingOrder argument applies to this canvas alone; the panel canvas takes its order
        // from PanelCanvasDepth.
        var canvas = Canvas.Create("GameCanvas", sortingOrder);
        var root = canvas.gameObject;
        // Built inactive so that the HUD wakes with every reference in place.
        root.SetActive(false);
        var menu = root.AddComponent<InGameMenu>();
        var t = root.transform;

        // Children of one canvas draw in the order they are added, so the home panel covers the
        // play panel and the flash, added last, covers both.
        combos = BuildGameplayPanel(menu, t);
        BuildMainMenu(menu, t);

        // A transparent full-screen panel. With raycastTarget off it never swallows a press meant
        // for the controls under it, even while it is showing.
        var flash = Panel("FadeScreen", t, ColorF.Clear, 0f, shadow: false);
        flash.rectTransform.Stretch();
        flash.raycastTarget = false;
        flash.gameObject.AddComponent<FadeScreen>();
        flash.gameObject.SetActive(false);
        menu.fadeScreen = flash.gameObject;

        // This canvas is not a child of the root, so the root's inactive state does not cover it.
        // Its panels stay hidden because each helper below switches its own panel off before
        // returning it.
        var panelsCanvas = Canvas.Create("GamePanels Canvas", PanelCanvasDepth.Order);
        panelsCanvas.gameObject.AddComponent<PanelCanvasDepth>();
        var panels = panelsCanvas.transform;
        menu.panelCanvas = panels;
        menu.tutorial = BuildTutorial(panels);
        menu.gameFailPop = BuildFailPopup(menu, panels);
        // The button of this panel and of the ad break only closes the panel. Whatever follows a
        // level or an ad has to be driven from elsewhere.
        menu.levelComplete = BuildMessagePanel(panels, "LevelComplete", "Level complete!", "Great clearing. Keep the board low.", "Continue");
        menu.adBreak = BuildMessagePanel(panels, "AdBreak", "Ad break", "The game goes on in a moment.", "OK");
        root.SetActive(true);
        return menu;
    }

    /// <summary>
    /// Fills the menu's play-time fields and returns the combo displays for the board, inactive,
    /// with level k at index k - 1.
    /// </summary>
    private static GameObject[] BuildGameplayPanel(InGameMenu menu, Transform parent)
    {
        var panel = Node("GameplayPanel", parent).Stretch();
        menu.gameplayPanel = panel.gameObject;

        var bar = Panel("TopBar", panel, PanelColor);
        bar.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(1000f, 300f));

        // Score and best are two columns centred at a quarter and three quarters of the 1000-unit
        // bar. The 440-unit numbers span 30 to 470 and 530 to 970, so a wider box would soon reach
        // the other column or the edge.
        Label("ScoreCaption", bar.transform, "SCORE", SmallText, DimText).rectTransform.Place(new Vec2(0.25f, 1f), new Vec2(0f, -50f), new Vec2(420f, 60f), new Vec2(0.5f, 0.5f));
        menu.gameplayScoreText = Label("Score", bar.transform, "0", LargeText, TextColor);
        menu.gameplayScoreText.rectTransform.Place(new Vec2(0.25f, 1f), new Vec2(0f, -125f), new Vec2(440f, 90f), new Vec2(0.5f, 0.5f));

        Label("BestCaption", bar.transform, "BEST", SmallText, DimText).rectTransform.Place(new Vec2(0.75f, 1f), new Vec2(0f, -50f), new Vec2(420f, 60f), new Vec2(0.5f, 0.5f));
        menu.gameplayHighScoreText = Label("BestScore", bar.transform, "0", LargeText, Accent);
        menu.gameplayHighScoreText.rectTransform.Place(new Vec2(0.75f, 1f), new Vec2(0f, -125f), new Vec2(440f, 90f), new Vec2(0.5f, 0.5f));

        ReplayButtons.BuildDailyMark(bar.transform);

        // The level bar: level start on the left, target on the right, the share filled in between.
        var track = Panel("LevelTrack", bar.transform, new ColorF(0.22f, 0.25f, 0.32f, 1f), 18f, shadow: false);
        track.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 60f), new Vec2(600f, 36f), new Vec2(0.5f, 0.5f));
        // Stretched over the whole track and revealed from one side by fillAmount, a share from 0
        // to 1: at 0.5, 300 of the 600 units show. Code that moves the bar should set the share
        // and leave the size alone.
        var fill = Panel("LevelTargetFiller", track.transform, Accent, 18f, shadow: false);
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        menu.levelTargetFiller = fill;
        // The start and target boxes exactly fill the space beside the track: this one spans 20 to
        // 200, the track 200 to 800 and the target 800 to 980. Widening one means moving its
        // neighbours.
        menu.startScoreText = Label("StartScore", bar.transform, "0", SmallText, DimText);
        menu.startScoreText.rectTransform.Place(new Vec2(0f, 0f), new Vec2(110f, 60f), new Vec2(180f, 60f), new Vec2(0.5f, 0.5f));
        // Shows a dash until a real target is written.
        menu.targetScoreText = Label("TargetScore", bar.transform, "-", SmallText, DimText);
        menu.targetScoreText.rectTransform.Place(new Vec2(1f, 0f), new Vec2(-110f, 60f), new Vec2(180f, 60f), new Vec2(0.5f, 0.5f));
        // The target stands at the bar's right end; its middle names the level.
        menu.levelNumberText = Label("LevelNumber", bar.transform, "LEVEL 1", SmallText, DimText);
        // Spans 88 to 128 units above the bar's bottom edge, between the track's top at 78 and the
        // bottom of the score numbers at 130.
        menu.levelNumberText.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 108f), new Vec2(300f, 40f), new Vec2(0.5f, 0.5f));

        var warning = Panel("Warning", panel, new ColorF(0.86f, 0.2f, 0.2f, 0.95f), 24f);
        // The sign lies over the play area, so it must let presses and drags through to the board.
        warning.raycastTarget = false;
        warning.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -380f), new Vec2(560f, 80f));
        var warningText = Label("WarningText", warning.transform, "! Sand near the top", SmallText, TextColor);
        warningText.rectTransform.Stretch();
        warning.gameObject.SetActive(false);
        menu.warning = warning.gameObject;

        // Plain text displays that all share one position, so two visible at once would overlap.
        // BoostersSceneContent.BuildCombos destroys them and puts in displays with points and
        // particles.
        var combos = new GameObject[ComboDisplayCount];
        for (var i = 0; i < combos.Length; i++)
        {
            var level = i + 1;
            // Only the last caption gets a plus, because it also serves higher combos: with five
            // displays the fifth reads "COMBO x5+".
            var caption = "COMBO x" + level + (level == ComboDisplayCount ? "+" : string.Empty);
            var label = Label("Combo" + level, panel, caption, LargeText + 16, Accent);
            label.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 260f), new Vec2(900f, 120f));
            label.gameObject.AddComponent<PopAndHide>();
            label.gameObject.SetActive(false);
            combos[i] = label.gameObject;
        }
        return combos;
    }

    /// <summary>
    /// Unlike the other panels, this one is not switched off at the end of its builder, so the game
    /// opens on the home panel unless other code hides it.
    /// </summary>
    private static void BuildMainMenu(InGameMenu menu, Transform parent)
    {
        var backdrop = Backdrop("MainMenuPanel", parent, 0.82f);
        menu.mainMenuPanel = backdrop.gameObject;
        var t = backdrop.transform;
        Label("Title", t, "SANDSPAN", LargeText + 48, Accent).rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 420f), new Vec2(1000f, 160f));
        Label("Tagline", t, "Join a colour from wall to wall", SmallText, DimText).rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 300f), new Vec2(1000f, 60f));
        var card = Panel("ScoreCard", t, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 80f), new Vec2(720f, 340f));
        Label("ScoreCaption", card.transform, "SCORE", SmallText, DimText).rectTransform.Place(new Vec2(0.25f, 1f), new Vec2(0f, -60f), new Vec2(340f, 60f), new Vec2(0.5f, 0.5f));
        Label("BestCaption", card.transform, "BEST", SmallText, DimText).rectTransform.Place(new Vec2(0.75f, 1f), new Vec2(0f, -60f), new Vec2(340f, 60f), new Vec2(0.5f, 0.5f));
        var score = Label("MenuScore", card.transform, "0", LargeText, TextColor);
        score.rectTransform.Place(new Vec2(0.25f, 1f), new Vec2(0f, -140f), new Vec2(340f, 100f), new Vec2(0.5f, 0.5f));
        var best = Label("MenuBest", card.transform, "0", LargeText, Accent);
        best.rectTransform.Place(new Vec2(0.75f, 1f), new Vec2(0f, -140f), new Vec2(340f, 100f), new Vec2(0.5f, 0.5f));
        // The next level-up target, written by the level manager with the bar's numbers.
        Label("NextLevelCaption", card.transform, "NEXT LEVEL AT", SmallText, DimText).rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(-70f, 60f), new Vec2(380f, 60f), new Vec2(0.5f, 0.5f));
        // Starts as a dash, like the play panel's target, until the number is known.
        menu.targetScoreLevelUpText = Label("TargetScoreLevelUp", card.transform, "-", SmallText + 8, Accent);
        menu.targetScoreLevelUpText.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(170f, 60f), new Vec2(180f, 60f), new Vec2(0.5f, 0.5f));
        // The menu takes arrays here, so several labels can show the same number; this layout
        // supplies one for each.
        menu.scoreText = [score];
        menu.highScoreText = [best];
        // The handler is the menu's public method, the same one DemoPlayer calls to start a run
        // without a press.
        var play = TextButton("PlayButton", t, "PLAY", Accent, menu.OnPlayButtonClick);
        ((RectTransform)play.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -220f), new Vec2(520f, 150f));
        // RECORDS and DAILY side by side under PLAY, SANDBOX under them.
        var records = TextButton("RecordsButton", t, "RECORDS", new ColorF(0.8f, 0.83f, 0.9f, 1f), RecordsPanel.Open);
        ((RectTransform)records.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(-180f, -400f), new Vec2(340f, 110f));
        // Mirrors RECORDS around the centre line: the two 340-unit buttons span -350 to -10 and 10
        // to 350, which leaves a gap of 20.
        ReplayButtons.BuildDaily(t, new Vec2(180f, -400f), new Vec2(340f, 110f));
        // Created under the public constant, so other code can find the button by name without
        // repeating the text.
        var sandbox = TextButton(SandboxButtonName, t, "SANDBOX", SandboxColour, Sandbox.SandboxSceneBuilder.Open);
        ((RectTransform)sandbox.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -540f), new Vec2(420f, 110f));
    }

    /// <summary>
    /// Returns the panel hidden; the caller stores it in menu.tutorial, and whoever wants it shown
    /// activates it there.
    /// </summary>
    private static GameObject BuildTutorial(Transform parent)
    {
        var backdrop = Backdrop("Tutorial", parent, 0.6f);
        var card = Panel("Card", backdrop.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(860f, 1000f));
        Label("Title", card.transform, "How to play", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(780f, 100f), new Vec2(0.5f, 0.5f));
        var body = Label("Body", card.transform, "Drop pieces onto the board. Sand of one colour that joins the left wall to the right wall is cleared and scored. Keep the sand below the top line.", SmallText, TextColor);
        body.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 210f), new Vec2(760f, 300f));
        // Left empty here because the ControlKeysText component on the same object supplies the
        // text.
        var keys = Label("Controls", card.transform, string.Empty, SmallText, DimText);
        keys.gameObject.AddComponent<Controls.ControlKeysText>();
        keys.rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -130f), new Vec2(760f, 340f));
        var go = backdrop.gameObject;
        // The closure captures the backdrop's object, so the press hides the whole tutorial with
        // its dimmed background, not just the card.
        var ok = TextButton("GotIt", card.transform, "GOT IT", Accent, () => go.SetActive(false));
        ((RectTransform)ok.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 90f), new Vec2(420f, 120f), new Vec2(0.5f, 0.5f));
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Takes the menu because both buttons act on it. The panel comes back hidden, and
    /// BoostersSceneContent replaces it with the revive offer when that content is built.
    /// </summary>
    private static GameObject BuildFailPopup(InGameMenu menu, Transform parent)
    {
        var backdrop = Backdrop("GameFailPopup", parent, 0.7f);
        var go = backdrop.gameObject;
        var card = Panel("Card", backdrop.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820f, 640f));
        Label("Title", card.transform, "Board full", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(760f, 100f), new Vec2(0.5f, 0.5f));
        Label("Body", card.transform, "Sand reached the top line.", SmallText, TextColor).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -190f), new Vec2(760f, 70f), new Vec2(0.5f, 0.5f));
        // The menu restarts first, then the board is put into state 0. The board is looked up at
        // the moment of the press, so the HUD can be built before a board exists; with no board
        // the second step is skipped.
        var restart = TextButton("RestartButton", card.transform, "RESTART", Accent, () =>
        {
            menu.Restart();
            Board.DevaZare.Instance?.ChangeGameStateInt(0);
        });
        ((RectTransform)restart.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 250f), new Vec2(520f, 120f), new Vec2(0.5f, 0.5f));
        // Closes the popup before going home, so it does not stay over the home panel, then sets
        // the board to the same state 0 as a restart does.
        var home = TextButton("HomeButton", card.transform, "HOME", new ColorF(0.8f, 0.83f, 0.9f, 1f), () =>
        {
            go.SetActive(false);
            menu.OnHomeButtonClick();
            Board.DevaZare.Instance?.ChangeGameStateInt(0);
        });
        ((RectTransform)home.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 100f), new Vec2(520f, 120f), new Vec2(0.5f, 0.5f));
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Shared by the level-complete and ad-break panels, which differ only in name and texts. The
    /// name goes on the backdrop, while the inner objects have the same names in both, so a search
    /// for "Button" has to start from the right panel.
    /// </summary>
    private static GameObject BuildMessagePanel(Transform parent, string name, string title, string body, string caption)
    {
        var backdrop = Backdrop(name, parent, 0.6f);
        var go = backdrop.gameObject;
        var card = Panel("Card", backdrop.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820f, 520f));
        Label("Title", card.transform, title, LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(760f, 100f), new Vec2(0.5f, 0.5f));
        Label("Body", card.transform, body, SmallText, TextColor).rectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 20f), new Vec2(740f, 160f));
        // Hides the backdrop, and with it the card and this button; nothing is destroyed, so the
        // panel can be shown again.
        var ok = TextButton("Button", card.transform, caption, Accent, () => go.SetActive(false));
        ((RectTransform)ok.transform).Place(new Vec2(0.5f, 0f), new Vec2(0f, 90f), new Vec2(420f, 120f), new Vec2(0.5f, 0.5f));
        go.SetActive(false);
        return go;
    }
}
