using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Hud;
using Sandspan.Game.Scenes;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Analytics;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Scenes;

/// <summary>
/// The real splash and game scenes on a manual clock, in a fresh data folder whose settings file
/// points remote configuration at a file of the test's values and sets the simulated networks.
/// </summary>
internal sealed class PacingGame : IDisposable
{
    /// <summary>Seconds per frame until a test asks for longer frames.</summary>
    public const double DefaultStep = 0.1;

    /// <summary>
    /// Frames for long stretches of play: the world costs per frame, not per second, and a frame
    /// stays within the engine's longest counted frame time.
    /// </summary>
    public const double LongStep = 0.25;

    /// <summary>A remote value of this stands for a key the remote values leave out.</summary>
    public static readonly object LeftOut = new();

    private readonly TempFolder _data = TestHosts.NewFolder();

    public PacingGame(IReadOnlyDictionary<string, object>? remoteValues = null, bool consentGiven = true, object? ads = null, Action<GameHost>? prepare = null)
    {
        var values = new Dictionary<string, object>
        {
            ["banner"] = 1, ["rectBanner"] = 1, ["interstitial"] = 1, ["reward"] = 1, ["appOpen"] = 1,
            ["adaptiveBanner"] = false, ["replaceAppOpenAd"] = false, ["appOpenAfterAwayTime"] = 240, ["internetConnectivity"] = false,
            ["interstitialAfterTime"] = 120, ["counterForTimerAdInterstitial"] = 30,
            ["interstitialAfterRestart"] = 2, ["interstitialAfterHome"] = 2,
        };
        foreach (var (k, v) in remoteValues ?? new Dictionary<string, object>())
        {
            if (ReferenceEquals(v, LeftOut))
            {
                values.Remove(k);
            }
            else
            {
                values[k] = v;
            }
        }
        var remotePath = Path.Combine(_data.Path, "remote-values.json");
        File.WriteAllText(remotePath, JsonSerializer.Serialize(values));
        var settings = new Dictionary<string, object>
        {
            ["remoteConfig"] = new { source = remotePath, pollSeconds = 3600 },
            ["ads"] = ads ?? new { },
        };
        File.WriteAllText(Path.Combine(_data.Path, "settings.json"), JsonSerializer.Serialize(settings));

        Headless = TestHosts.Headless(_data.Path, registerScenes: GameScenes.Register);
        Headless.FixedStep = DefaultStep;
        if (consentGiven)
        {
            Host.Enter();
            // A returning player: consent given and the tutorial seen.
            Prefs.SetInt(AdsManager.ConsentKey, 1);
            Prefs.SetInt(InGameMenu.TutorialKey, 1);
        }
        prepare?.Invoke(Host);
        Headless.LoadScene(GameScenes.SplashIndex);
        Headless.StepSeconds(AnalyticsManager.StartDelaySeconds + DefaultStep);
        // The services read their files on worker threads: hold the game clock until the values are in.
        Assert.True(WaitWithClockHeld(() => Ads.FirebaseRemoteConfigObject is not null), "the remote values never arrived");
    }

    /// <summary>A game started from the splash scene and on the play screen, with long frames for long stretches of play.</summary>
    public static PacingGame Playing(IReadOnlyDictionary<string, object>? remoteValues = null)
    {
        var game = new PacingGame(remoteValues);
        game.StartGame();
        game.Step = LongStep;
        game.Click(ButtonNamed(game.Hud.mainMenuPanel!, "PlayButton"));
        Assert.True(game.Hud.gameplayPanel!.activeSelf);
        return game;
    }

    /// <summary>Runs frames without advancing the game clock until work on other threads is done; the bound only ends a test gone wrong.</summary>
    public bool WaitWithClockHeld(Func<bool> condition, double realSeconds = 120) => Headless.WaitWithClockHeld(condition, realSeconds);

    public HeadlessHost Headless { get; }

    /// <summary>Seconds of game clock per frame.</summary>
    public double Step
    {
        get => Headless.FixedStep ?? DefaultStep;
        set => Headless.FixedStep = value;
    }
    public GameHost Host => Headless.Host;
    public double Now => Host.Time.RealtimeSinceStartup;
    public string ActiveScene => Host.Scenes.ActiveScene.name;
    public AdScreen Screen => HostLocal<AdsSdkRuntime>.Get(Host)!.Screen;
    public AdsManager Ads => AdsManager.Instance!;
    public InGameMenu Hud => InGameMenu.Instance!;

    public void Run(double seconds) => Headless.StepSeconds(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 60) =>
        Headless.RunUntil(condition, (int)Math.Ceiling(maxSeconds / Step) + 1);

    /// <summary>Waits for the app-open ad over the splash scene, closes it and waits for the game scene.</summary>
    public void StartGame()
    {
        Assert.True(RunUntil(() => Screen.FullScreen is { Format: AdFormat.AppOpen }, 10), "no app-open ad over the splash scene");
        Screen.FullScreen!.Close();
        Assert.True(RunUntil(() => ActiveScene == GameScenes.GameName && InGameMenu.Instance is not null, 10), "the game scene did not open");
        Assert.True(RunUntil(() => Ads.CheckInterstitialIsAvailable(), 20), "no interstitial became ready");
        Assert.True(RunUntil(BoardUncovered, 10), "the loading cover stayed up");
    }

    /// <summary>The board's loading cover (up at start and during a board reset) is down.</summary>
    public bool BoardUncovered() => Sandspan.Game.Board.DevaZare.Instance?.LoadingCanvas is not { activeSelf: true };

    /// <summary>Closes the full-screen ad that is up and lets its callbacks and the audio restore run.</summary>
    public void CloseAd()
    {
        Screen.FullScreen!.Close();
        Run(0.5);
    }

    /// <summary>Clicks the centre of a UI element through the pointer, as a player would.</summary>
    public void Click(Component element) => Headless.Click(element);

    /// <summary>The button of that name under <paramref name="root"/>.</summary>
    public static Button ButtonNamed(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.name == name);

    public void Dispose()
    {
        Headless.Dispose();
        _data.Dispose();
    }
}
