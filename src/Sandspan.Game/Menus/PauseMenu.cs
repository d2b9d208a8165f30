using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Platform;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Game.Records;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Menus;

/// <summary>
/// The pause menu: Resume, Restart (asked again when a game is in progress), Settings, Records,
/// How to play, Sandbox and Quit. Escape, P and the gamepad's Start open it, and so does the
/// window losing the focus or being minimised during play. While it is paused the game stands
/// still as it does under an ad. A panel opened from the menu lies over it; when that panel
/// closes the menu is back, so Escape always closes the topmost thing first.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string PanelName = "Pause Menu";
    public const string ConfirmName = "Restart Confirm";
    public const string ResumeButtonName = "ResumeButton";
    public const string RestartButtonName = "PauseRestartButton";
    public const string SettingsButtonName = "PauseSettingsButton";
    public const string RecordsButtonName = "PauseRecordsButton";
    public const string HowToPlayButtonName = "PauseHowToPlayButton";
    public const string QuitButtonName = "PauseQuitButton";
    public const string SandboxButtonName = "PauseSandboxButton";
    public const string ConfirmRestartButtonName = "ConfirmRestartButton";
    public const string CancelRestartButtonName = "CancelRestartButton";

    /// <summary>The menu's backdrop with its card; the restart question lies inside it.</summary>
    public GameObject? panel;
    public GameObject? confirmRestart;
    public GameObject? settingsPanel;
    public InGameMenu? hud;

    private bool _paused;
    private GameObject? _child;
    private bool _menuUnderChild;

    /// <summary>The pause menu of the running game scene, or null where there is none.</summary>
    public static PauseMenu? Instance => HostLocal<PauseMenu>.Get();

    /// <summary>The game stands still for the pause (the menu, or a panel opened from it or over play).</summary>
    public static bool GameHeld => Instance is { IsPaused: true };

    public bool IsPaused => _paused;

    /// <summary>The menu itself is on screen (not hidden under one of its panels).</summary>
    public bool MenuShown => panel is { activeSelf: true };

    /// <summary>On the play screen: a game is being played (not the home panel, not the loading cover).</summary>
    public bool InPlay =>
        hud is { gameplayPanel.activeInHierarchy: true }
        && hud.mainMenuPanel is not { activeInHierarchy: true }
        && DevaZare.Instance?.LoadingCanvas is not { activeSelf: true };

    // As sampled at the frame's start, so a replay decides the same way.
    private static bool FullScreenAdUp => AdCover.FullScreenAdUp;

    protected override void Awake() => HostLocal<PauseMenu>.Register(this);

    protected override void OnDestroy() => HostLocal<PauseMenu>.Clear(this);

    /// <summary>Shows the menu and holds the game; nothing happens while a full-screen ad is up or the menu is already open.</summary>
    public void Open()
    {
        if (FullScreenAdUp || (_paused && (MenuShown || _child is not null)))
        {
            return;
        }
        _paused = true;
        _child = null;
        confirmRestart?.SetActive(false);
        panel?.SetActive(true);
        Log.Info("Pause: the game is paused.");
    }

    public void Resume()
    {
        _child = null;
        confirmRestart?.SetActive(false);
        panel?.SetActive(false);
        if (_paused)
        {
            _paused = false;
            Log.Info("Pause: the game goes on.");
        }
    }

    /// <summary>The P key: closes the menu when it is the top panel, opens it when nothing is paused.</summary>
    public void Toggle()
    {
        if (MenuShown && confirmRestart is not { activeSelf: true })
        {
            Resume();
        }
        else if (!_paused)
        {
            Open();
        }
    }

    /// <summary>Restart: at once when nothing has been played, otherwise after the player says so.</summary>
    public void Restart()
    {
        if (GameRecorder.Instance is { GameInProgress: true })
        {
            confirmRestart?.SetActive(true);
            return;
        }
        ConfirmRestart();
    }

    public void ConfirmRestart()
    {
        Resume();
        hud?.Restart();
        DevaZare.Instance?.ChangeGameStateInt((int)GameState.Gameplay);
    }

    public void CancelRestart() => confirmRestart?.SetActive(false);

    public void OpenSettings()
    {
        settingsPanel?.SetActive(true);
        OpenFromMenu(settingsPanel);
    }

    public void OpenRecords()
    {
        var records = GameHost.Require().FindObjectOfType<RecordsPanel>();
        records?.Show();
        OpenFromMenu(records?.panel);
    }

    public void OpenHowToPlay()
    {
        hud?.tutorial?.SetActive(true);
        OpenFromMenu(hud?.tutorial);
    }

    /// <summary>Leaves for the sandbox; the scene's teardown saves the game in progress as a quit does.</summary>
    public void OpenSandbox()
    {
        Log.Info("Pause: to the sandbox from the pause menu.");
        Sandbox.SandboxSceneBuilder.Open();
    }

    /// <summary>Leaves the game the way closing the window does; the quit saves the game in progress.</summary>
    public void Quit()
    {
        Log.Info("Pause: quit from the pause menu.");
        Application.Quit();
    }

    /// <summary>A panel opened over play (the settings button): the game holds until it closes, then goes on.</summary>
    public void HoldWhileOpen(GameObject? shown)
    {
        if (shown is null || _paused || !InPlay)
        {
            return;
        }
        _paused = true;
        _child = shown;
        _menuUnderChild = false;
    }

    protected override void Update()
    {
        if (_child is null || _child.activeInHierarchy)
        {
            return;
        }
        _child = null;
        if (_menuUnderChild)
        {
            panel?.SetActive(true);
        }
        else
        {
            Resume();
        }
    }

    // Focus away from the window (another window clicked) or minimised: the desktop's "went to the background".
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            PauseForAbsence();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PauseForAbsence();
        }
    }

    private void PauseForAbsence()
    {
        if (!_paused && InPlay && !FullScreenAdUp)
        {
            Open();
        }
    }

    private void OpenFromMenu(GameObject? child)
    {
        if (child is not { activeInHierarchy: true })
        {
            return;
        }
        _paused = true;
        _child = child;
        _menuUnderChild = true;
        panel?.SetActive(false);
    }

    /// <summary>
    /// Builds the hidden menu under <paramref name="parent"/> (the settings canvas, so the panels
    /// opened from it lie above it and the HUD below it).
    /// </summary>
    public static PauseMenu Build(Transform parent, InGameMenu? hud, Action click)
    {
        // The menu lives beside its panel, so it still hears the panels it opened close while the panel is hidden.
        var menu = Node("Pause", parent).gameObject.AddComponent<PauseMenu>();
        var backdrop = Backdrop(PanelName, parent, 0.72f);
        var go = backdrop.gameObject;
        menu.panel = go;
        menu.hud = hud;

        var card = Panel("Card", backdrop.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(760f, 1270f));
        Label("Title", card.transform, "Paused", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -95f), new Vec2(700f, 110f), new Vec2(0.5f, 0.5f));
        var grey = new ColorF(0.8f, 0.83f, 0.9f, 1f);
        (string Name, string Caption, Action Press)[] buttons =
        [
            (ResumeButtonName, "RESUME", menu.Resume),
            (RestartButtonName, "RESTART", menu.Restart),
            (SettingsButtonName, "SETTINGS", menu.OpenSettings),
            (RecordsButtonName, "RECORDS", menu.OpenRecords),
            (HowToPlayButtonName, "HOW TO PLAY", menu.OpenHowToPlay),
            (SandboxButtonName, "SANDBOX", menu.OpenSandbox),
            (QuitButtonName, "QUIT", menu.Quit),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, press) = buttons[i];
            var b = TextButton(name, card.transform, caption, i == 0 ? Accent : grey, () =>
            {
                click();
                press();
            });
            ((RectTransform)b.transform).Place(new Vec2(0.5f, 1f), new Vec2(0f, -250f - (i * 150f)), new Vec2(560f, 120f), new Vec2(0.5f, 0.5f));
        }

        var confirm = Backdrop(ConfirmName, go.transform, 0.6f);
        var box = Panel("Card", confirm.transform, PanelColor);
        box.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820f, 620f));
        Label("Title", box.transform, "Restart?", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -90f), new Vec2(760f, 100f), new Vec2(0.5f, 0.5f));
        Label("Body", box.transform, "The game in progress ends here and is kept in the records.", SmallText, TextColor)
            .rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -225f), new Vec2(740f, 150f), new Vec2(0.5f, 0.5f));
        // "Cancel" first, so the keys' focus starts on the answer that loses nothing.
        var no = TextButton(CancelRestartButtonName, box.transform, "CANCEL", grey, () =>
        {
            click();
            menu.CancelRestart();
        });
        ((RectTransform)no.transform).Place(new Vec2(0.5f, 0f), new Vec2(190f, 110f), new Vec2(340f, 120f), new Vec2(0.5f, 0.5f));
        var yes = TextButton(ConfirmRestartButtonName, box.transform, "RESTART", Accent, () =>
        {
            click();
            menu.ConfirmRestart();
        });
        ((RectTransform)yes.transform).Place(new Vec2(0.5f, 0f), new Vec2(-190f, 110f), new Vec2(340f, 120f), new Vec2(0.5f, 0.5f));
        confirm.gameObject.SetActive(false);
        menu.confirmRestart = confirm.gameObject;

        go.SetActive(false);
        return menu;
    }
}
