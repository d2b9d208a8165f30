using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Timing;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Device;
using Sandspan.Services.RemoteConfig;

namespace Sandspan.Services.Tests.Ads;

/// <summary>
/// A splash scene (build index 0) with the dispatcher and an ads manager, and a game scene
/// (build index 1), on a manual clock. The networks behave as the test sets them.
/// </summary>
internal sealed class AdsScene : IDisposable
{
    public AdsScene(Action<AdsManager>? configure = null, AdSdkSettings? network = null, AdSdkSettings? mediation = null,
        string? dataPath = null, bool withViews = false)
    {
        Settings = new AdsSettings
        {
            Network = network ?? new AdSdkSettings(),
            Mediation = mediation ?? new AdSdkSettings(),
        };
        Test = new AdsTestHost(dataPath, Settings.Network, Settings.Mediation, host =>
        {
            host.Scenes.Register(0, "Splash", _ => { });
            host.Scenes.Register(1, "Game", static _ => new GameObject("GameRoot").SetActive(true));
        });
        Test.Headless.LoadScene(0);
        Host.Scenes.SceneLoaded += (scene, _) => GameSceneLoads += scene.name == "Game" ? 1 : 0;
        foreach (var sdk in new[] { Test.Runtime.Network, Test.Runtime.Mediation })
        {
            sdk.LoadRequested += (format, unit, _) => Note(_loads, (sdk.Name, format, unit));
            sdk.ShowRequested += (format, _) => Note(_shows, (sdk.Name, format));
        }
        new GameObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        Manager = AdsManager.SetUp(configure, Settings, withViews);
    }

    public AdsTestHost Test { get; }
    public AdsSettings Settings { get; }
    public AdsManager Manager { get; }
    public Sandspan.Engine.Hosting.HeadlessHost Headless => Test.Headless;
    public GameHost Host => Test.Host;
    public AdScreen Screen => Test.Runtime.Screen;
    public Log Log => Host.Log;

    private readonly List<(string Network, AdFormat Format, string Unit)> _loads = new();
    private readonly List<(string Network, AdFormat Format)> _shows = new();

    /// <summary>How many times the game scene has been loaded.</summary>
    public int GameSceneLoads { get; private set; }

    /// <summary>Every load either network was asked for, in order.</summary>
    public (string Network, AdFormat Format, string Unit)[] LoadRequests => Snapshot(_loads);

    /// <summary>Every show of a full-screen ad either network was asked for, in order.</summary>
    public (string Network, AdFormat Format)[] ShowRequests => Snapshot(_shows);

    // The networks raise these on the thread that asked, which is not always the test's.
    private static void Note<T>(List<T> list, T item)
    {
        lock (list)
        {
            list.Add(item);
        }
    }

    private static T[] Snapshot<T>(List<T> list)
    {
        lock (list)
        {
            return list.ToArray();
        }
    }

    /// <summary>Real time of the manual clock, in seconds since the game started.</summary>
    public double Now => Test.Now;

    public void Step(int frames = 1) => Test.Step(frames);

    public void Run(double seconds) => Test.Run(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 60) => Test.RunUntil(condition, maxSeconds);

    /// <summary>Raises the remote configuration's loaded event, as the remote configuration manager does.</summary>
    public void RemoteValuesLoaded(params (string Key, string Value)[] values) =>
        Listeners().Loaded?.Invoke(values.Length == 0 ? null : Handle(values));

    public void RemoteValuesLoadedWithoutHandle() => Listeners().Loaded?.Invoke(null);

    public void RemoteValuesUpdated(params (string Key, string Value)[] values) => Listeners().Updated?.Invoke(Handle(values));

    public static RemoteConfigHandle Handle((string Key, string Value)[] values) =>
        RemoteConfigHandle.FromValues(values.Select(v => new KeyValuePair<string, string>(v.Key, v.Value)));

    /// <summary>The window loses the focus (another window was clicked) and gets it back.</summary>
    public void FocusLostAndBack()
    {
        Host.SendApplicationFocus(false);
        Host.SendApplicationFocus(true);
    }

    /// <summary>The window is minimised for <paramref name="seconds"/> of real time, with no frame meanwhile, and comes back.</summary>
    public void MinimiseFor(double seconds)
    {
        Host.SendApplicationFocus(false);
        Host.SendApplicationPause(true);
        ((ManualClock)Host.Options.Clock).Advance(seconds);
        Host.SendApplicationPause(false);
        Host.SendApplicationFocus(true);
    }

    /// <summary>A return long enough for an app-open ad with the shipped remote values.</summary>
    public void ReturnAfterLongAway() => MinimiseFor(AppOpenReturnRule.DefaultAwaySeconds + 10);

    /// <summary>Closes the full-screen ad that is up after it has run for <paramref name="watchSeconds"/>.</summary>
    public void WatchAndClose(double watchSeconds = 6)
    {
        Assert.True(RunUntil(() => Screen.FullScreen is not null, 10), "no full-screen ad came up");
        Run(watchSeconds);
        Screen.FullScreen!.Close();
        Step();
    }

    private RemoteConfigListeners Listeners()
    {
        Host.Enter();
        var listeners = HostLocal<RemoteConfigListeners>.Get(Host);
        Assert.NotNull(listeners);
        return listeners;
    }

    public void Dispose() => Test.Dispose();
}
