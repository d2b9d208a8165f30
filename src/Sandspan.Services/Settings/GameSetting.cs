/*
 * Drives one settings panel over the switches that GameSfxController owns. When the panel is
 * enabled, the controller's states are copied to the sliders or the button pictures, the two
 * publisher links are worked out and the text lines are refreshed. A press goes the other way: the
 * handler flips the switch, writes the new state to the controller's field and calls its Change
 * method, which applies and stores it. The link methods open addresses built from the two private
 * link fields, so SetMoreGameButtonData must run before them.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;

namespace Sandspan.Services.Settings;

/// <summary>
/// A settings panel: three switches shown as sliders or as picture buttons, and the rate-us,
/// more-games and privacy links. Every time it is shown it reads the switches again from
/// <see cref="GameSfxController.Instance"/>, so several panels stay in step.
/// </summary>
public sealed class GameSetting : Behaviour
{
    public MoreGameAccount moreGameAccount = MoreGameAccount.SandspanStudio;
    /// <summary>
    /// Picks which controls OnEnable fills in; the controls of the other type may stay null.
    /// </summary>
    public GameSettingType gameSettingType = GameSettingType.ButtonType;
    /// <summary>
    /// Used as written, along with customMoreGame, and only when moreGameAccount is Custom.
    /// </summary>
    public string customPrivacyPolicy = string.Empty;
    public string customMoreGame = string.Empty;
    public GameObject? settingPanel;

    public Slider? musicSlider;
    public Slider? soundSlider;
    public Slider? vibrationSlider;

    public Image? musicButton;
    public Sprite? musicButtonOn;
    public Sprite? musicButtonOff;
    public Image? soundButton;
    public Sprite? soundButtonOn;
    public Sprite? soundButtonOff;
    public Image? vibrationButton;
    public string controlsLine = string.Empty;

    /// <summary>The gamepad's buttons, shown under the keys while a gamepad is connected.</summary>
    public string gamepadLine = string.Empty;
    public Sprite? vibrationButtonOn;
    public Sprite? vibrationButtonOff;

    /// <summary>
    /// Both links are empty until SetMoreGameButtonData has run, and are worked out again each time
    /// the panel is enabled.
    /// </summary>
    private string _privacyPolicyLink = string.Empty;
    private string _moreGameAccountLink = string.Empty;

    public string PrivacyPolicyLink => _privacyPolicyLink;
    public string MoreGameAccountLink => _moreGameAccountLink;

    /// <summary>
    /// Looked up at each use, not kept, and throws while no controller is registered, so a panel
    /// enabled before the splash scene made one fails at once.
    /// </summary>
    private static GameSfxController Controller =>
        GameSfxController.Instance ?? throw new InvalidOperationException("The settings controller of the splash scene is missing.");

    protected override void OnEnable()
    {
        switch (gameSettingType)
        {
            case GameSettingType.ButtonType:
                SetGameSettingButtonValue();
                break;
            case GameSettingType.SliderType:
                SetGameSettingSlidersValue();
                break;
            default:
                // Thrown before the links and the lines are set, so a panel with a bad type leaves
                // them as they were.
                throw new ArgumentOutOfRangeException(nameof(gameSettingType), gameSettingType, "A settings panel is of the slider or the button type.");
        }
        SetMoreGameButtonData();
        ShowControls();
    }

    /// <summary>Shows the panel's lines again, the Controls line among them (after the keys were changed).</summary>
    public void ShowControls() => settingPanel?.GetComponentInChildren<SettingsList>(includeInactive: true)?.RefreshAll();

    /// <summary>The "Controls" line: <see cref="controlsLine"/>, and the gamepad's buttons when one is connected.</summary>
    public string ControlsText()
    {
        // With no running host or no gamepad this adds nothing; otherwise a second line such as "A
        // jump (Pad X)", from a gamepadLine of "A jump" and a gamepad named "Pad X".
        var pad = GameHost.Current is { } host && host.Input.gamepadConnected ? $"\n{gamepadLine} ({host.Input.gamepadName})" : string.Empty;
        return controlsLine + pad;
    }

    public void SetGameSettingSlidersValue()
    {
        var c = Controller;
        ShowOnSlider(musicSlider, c.gameMusicSfx);
        ShowOnSlider(soundSlider, c.gameSoundSfx);
        ShowOnSlider(vibrationSlider, c.gameVibration);
    }

    public void SetGameSettingButtonValue()
    {
        var c = Controller;
        ShowOnButton(musicButton, c.gameMusicSfx, musicButtonOn, musicButtonOff);
        ShowOnButton(soundButton, c.gameSoundSfx, soundButtonOn, soundButtonOff);
        ShowOnButton(vibrationButton, c.gameVibration, vibrationButtonOn, vibrationButtonOff);
    }

    public void SetMoreGameButtonData()
    {
        switch (moreGameAccount)
        {
            case MoreGameAccount.Custom:
                _moreGameAccountLink = customMoreGame;
                _privacyPolicyLink = customPrivacyPolicy;
                break;
            case MoreGameAccount.SandspanStudio or MoreGameAccount.QuietPixelGames or MoreGameAccount.DuneLabs:
                _moreGameAccountLink = MoreGameLinks.SearchTerm(moreGameAccount);
                _privacyPolicyLink = MoreGameLinks.PrivacyPolicy(moreGameAccount);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(moreGameAccount), moreGameAccount, "Unknown publisher account.");
        }
    }

    public void OnMusicSliderValueChange() =>
        ToggleSlider(musicSlider, s => Controller.gameMusicSfx = s, s => Controller.ChangeGameMusicState(s));

    public void OnSoundSliderValueChange() =>
        ToggleSlider(soundSlider, s => Controller.gameSoundSfx = s, s => Controller.ChangeGameSoundState(s));

    /// <summary>
    /// ChangeGameVibrationState does not set gameVibration, unlike the music and sound calls with
    /// their fields. Without the assignment here, haptics would change but the next panel shown
    /// would read the old state.
    /// </summary>
    public void OnVibrationSliderValueChange() =>
        ToggleSlider(vibrationSlider, s => Controller.gameVibration = s, s => Controller.ChangeGameVibrationState(s));

    public void OnMusicButtonValueChange()
    {
        var c = Controller;
        // The new state comes from the controller's field, not from the picture on show, so a
        // stale picture cannot turn the switch the wrong way.
        c.gameMusicSfx = ToggleButton(musicButton, c.gameMusicSfx, musicButtonOn, musicButtonOff);
        c.ChangeGameMusicState(c.gameMusicSfx);
    }

    public void OnSoundButtonValueChange()
    {
        var c = Controller;
        c.gameSoundSfx = ToggleButton(soundButton, c.gameSoundSfx, soundButtonOn, soundButtonOff);
        c.ChangeGameSoundState(c.gameSoundSfx);
    }

    public void OnVibrationButtonValueChange()
    {
        var c = Controller;
        c.gameVibration = ToggleButton(vibrationButton, c.gameVibration, vibrationButtonOn, vibrationButtonOff);
        c.ChangeGameVibrationState(c.gameVibration);
    }

    // A desktop has no store app: both open the publisher's own pages.
    public void RateUs() => Application.OpenURL(MoreGameLinks.RatePage(_privacyPolicyLink, Application.identifier));

    /// <summary>
    /// Both links go in, so customMoreGame or the account's search term matters here, while RateUs
    /// uses only the privacy link and the application's identifier.
    /// </summary>
    public void MoreGameButton() => Application.OpenURL(MoreGameLinks.MoreGamesPage(_privacyPolicyLink, _moreGameAccountLink));

    public void PrivacyPolicy() => Application.OpenURL(_privacyPolicyLink);

    public void HideSettingPanel() => settingPanel?.SetActive(false);

    /// <summary>
    /// Sets the value without notifying, so showing a state does not run the change handler and
    /// flip the switch back. A state that is neither Pause nor UnPause leaves the slider where it
    /// is.
    /// </summary>
    private static void ShowOnSlider(Slider? slider, GameSfxState state)
    {
        if (slider is null)
        {
            return;
        }
        if (state == GameSfxState.UnPause)
        {
            slider.SetValueWithoutNotify(1f);
        }
        else if (state == GameSfxState.Pause)
        {
            slider.SetValueWithoutNotify(0f);
        }
    }

    private static void ShowOnButton(Image? button, GameSfxState state, Sprite? on, Sprite? off)
    {
        if (button is null)
        {
            return;
        }
        if (state == GameSfxState.UnPause)
        {
            button.sprite = on;
        }
        else if (state == GameSfxState.Pause)
        {
            button.sprite = off;
        }
    }

    // A press toggle: the handler moves the slider itself without notifying, so it never runs twice for one press.
    private static void ToggleSlider(Slider? slider, Action<GameSfxState> setField, Action<GameSfxState> apply)
    {
        if (slider is null)
        {
            return;
        }
        // The slider's own position decides, not the controller's state: 0 turns the switch on and
        // moves the slider to 1, while anything above 0, say 0.4, counts as on and goes to Pause
        // and 0.
        if (slider.value <= 0f)
        {
            setField(GameSfxState.UnPause);
            apply(GameSfxState.UnPause);
            slider.SetValueWithoutNotify(1f);
        }
        else
        {
            slider.SetValueWithoutNotify(0f);
            setField(GameSfxState.Pause);
            apply(GameSfxState.Pause);
        }
    }

    /// <summary>
    /// Returns the flipped state and leaves storing it to the caller. A null image only skips the
    /// picture and the switch still flips, whereas ToggleSlider does nothing without its slider.
    /// Any state other than Pause becomes Pause.
    /// </summary>
    private static GameSfxState ToggleButton(Image? button, GameSfxState current, Sprite? on, Sprite? off)
    {
        if (current == GameSfxState.Pause)
        {
            if (button is not null)
            {
                button.sprite = on;
            }
            return GameSfxState.UnPause;
        }
        if (button is not null)
        {
            button.sprite = off;
        }
        return GameSfxState.Pause;
    }
}
