using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Services.Analytics;
using Sandspan.Services.Configuration;
using Sandspan.Services.Startup;

namespace Sandspan.Services.Tests.Support;

/// <summary>
/// A headless game with its own data folder whose splash scene (build index 0) carries the
/// services; scene 1 is an empty game scene. The clock is manual; <see cref="WaitFor"/> runs
/// frames without moving it while service threads finish their loopback or file I/O.
/// </summary>
internal sealed class ServiceGame : IDisposable
{
    private readonly TempFolder? _ownedData;
    private bool _disposed;

    public ServiceGame(string? settingsJson = null, string? dataPath = null, Action<GameObject>? install = null, bool loadSplash = true)
    {
        _ownedData = dataPath is null ? new TempFolder() : null;
        DataPath = dataPath ?? _ownedData!.Path;
        Directory.CreateDirectory(DataPath);
        if (settingsJson is not null)
        {
            File.WriteAllText(Path.Combine(DataPath, ServiceSettings.FileName), settingsJson);
        }
        Headless = new HeadlessHost(new HostOptions { DataPath = DataPath }, host =>
        {
            host.Scenes.Register(0, "Splash", _ =>
            {
                Services = new GameObject("Services");
                (install ?? (go => SplashServices.Install(go)))(Services);
            });
            host.Scenes.Register(1, "Game", _ => new GameObject("Board").SetActive(true));
        });
        if (loadSplash)
        {
            Headless.LoadScene(0);
        }
    }

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    public string DataPath { get; }

    public GameObject Services { get; private set; } = null!;

    public static string Settings(string? remoteSource = null, string? collector = null, string environment = "Release", double poll = 60)
    {
        var source = remoteSource is null ? string.Empty : $"\"source\": \"{remoteSource}\",";
        var collectorUrl = collector is null ? "null" : $"\"{collector}\"";
        return $$"""
            {
              "remoteConfig": { {{source}} "pollSeconds": {{poll}} },
              "analytics": { "environment": "{{environment}}", "collectorUrl": {{collectorUrl}} }
            }
            """;
    }

    public void Step(int frames = 1) => Headless.Step(frames);

    /// <summary>
    /// Runs frames (clock still) until the condition holds. The bound of real time only ends a
    /// test whose condition never comes; it is far beyond what a loaded machine takes.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double seconds = 120) => Headless.WaitWithClockHeld(condition, seconds);

    /// <summary>Runs the first frames and waits for the analytics service to report ready.</summary>
    public void StartServices()
    {
        Headless.StepSeconds(AnalyticsManager.StartDelaySeconds + 0.05);
        Assert.True(WaitFor(() => AnalyticsManager.FirebaseInitialized), "the analytics service never became ready");
    }

    public string EventLog()
    {
        var path = Path.Combine(DataPath, "analytics.jsonl");
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Headless.Dispose();
        _ownedData?.Dispose();
    }
}
