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

    public double[] LoggedNumbers(string prefix) =>
        Log.Entries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => double.Parse(new string(e.Message[prefix.Length..].TakeWhile(c => char.IsDigit(c) || c == '.').ToArray()),
                System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();

    public double[] TimesOf(string message) =>
        Log.Entries.Where(e => e.Message.StartsWith(message, StringComparison.Ordinal)).Select(e => e.Time).ToArray();

    private RemoteConfigListeners Listeners()
    {
        Host.Enter();
        var listeners = Host.FindService<RemoteConfigListeners>();
        Assert.NotNull(listeners);
        return listeners;
    }

    public void Dispose() => Test.Dispose();
}
