/*
 * Starts a headless game for the settings tests and gives them its controller, panel and mixer
 * levels. The constructor chooses the data folder, lets the caller seed it, registers a scene that
 * builds the objects, then loads that scene and steps once, so Controller and Panel are ready when
 * it returns. The panel stays hidden until OpenPanel, which leaves time to change its fields. Two
 * instances given the same path, one after the other, act as two runs of one game.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Services.Settings;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Settings;

/// <summary>A headless game whose first scene holds the settings controller and a settings panel (hidden until opened).</summary>
internal sealed class SettingsGame : IDisposable
{
    /// <summary>
    /// Set only when no path was passed in. A folder from the caller stays the caller's to delete,
    /// so it can outlive this game and serve the next one.
    /// </summary>
    private readonly TempFolder? _ownedData;

    public SettingsGame(string? dataPath = null, GameSettingType panelType = GameSettingType.ButtonType, Action<string>? seedPrefs = null)
    {
        _ownedData = dataPath is null ? TestHosts.NewFolder() : null;
        DataPath = dataPath ?? _ownedData!.Path;
        // Must come before the host is created, so that the game finds the seeded prefs when it
        // starts.
        seedPrefs?.Invoke(DataPath);
        Headless = TestHosts.Headless(DataPath, registerScenes: host => host.Scenes.Register(0, "Splash", _ =>
        {
            Controller = new GameObject("Game Sfx").AddComponent<GameSfxController>();
            var panelObject = new GameObject("Settings Panel");
            // Switched off before the component is added, so the panel is not shown while its
            // fields are still being filled in.
            panelObject.SetActive(false);
            Panel = panelObject.AddComponent<GameSetting>();
            Panel.gameSettingType = panelType;
            Panel.settingPanel = panelObject;
            Panel.musicButton = panelObject.AddComponent<Image>();
            Panel.soundButton = new GameObject("Sound").AddComponent<Image>();
            Panel.vibrationButton = new GameObject("Vibration").AddComponent<Image>();
            Panel.musicButtonOn = Panel.soundButtonOn = Panel.vibrationButtonOn = On;
            Panel.musicButtonOff = Panel.soundButtonOff = Panel.vibrationButtonOff = Off;
            Panel.musicSlider = new GameObject("Music Slider").AddComponent<Slider>();
            Panel.soundSlider = new GameObject("Sound Slider").AddComponent<Slider>();
            Panel.vibrationSlider = new GameObject("Vibration Slider").AddComponent<Slider>();
        }));
        Headless.LoadScene(0);
        Headless.Step();
    }

    /// <summary>The levels of the "Music" and "Sound" groups while on, at the default volumes.</summary>
    public static float MusicOnDb => GameSfxController.VolumeDecibels(GameSfxController.DefaultMusicVolume);
    public static float SoundOnDb => GameSfxController.VolumeDecibels(GameSfxController.DefaultSoundVolume);

    /// <summary>
    /// Shared by all instances, so tests can compare a button's sprite by reference.
    /// </summary>
    public static Sprite On { get; } = Sprite.Whole(new Texture2D(1, 1, "on"));
    public static Sprite Off { get; } = Sprite.Whole(new Texture2D(1, 1, "off"));

    public string DataPath { get; }
    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public GameSfxController Controller { get; private set; } = null!;
    public GameSetting Panel { get; private set; } = null!;

    public float Decibels(string parameter)
    {
        // AudioMixer.Game is static, so this game's host is entered before it is read.
        Host.Enter();
        // An unknown parameter name fails the test here instead of passing as a level of 0.
        Assert.True(AudioMixer.Game.GetFloat(parameter, out var db));
        return db;
    }

    public void OpenPanel()
    {
        Host.Enter();
        Panel.gameObject.SetActive(true);
        Headless.Step();
    }

    /// <summary>Writes a prefs file before the game starts, as an earlier run would have left it.</summary>
    public static void WritePrefs(string dataPath, string json) => File.WriteAllText(Path.Combine(dataPath, "prefs.json"), json);

    public void Dispose()
    {
        // The host is shut down before its folder is removed.
        Headless.Dispose();
        _ownedData?.Dispose();
    }
}
