using Sandspan.Engine.Core;
using Sandspan.Services.Analytics;
using Sandspan.Services.Configuration;
using Sandspan.Services.Device;
using Sandspan.Services.RemoteConfig;

namespace Sandspan.Services.Startup;

/// <summary>Puts the long-lived services of the splash scene on one game object.</summary>
public static class SplashServices
{
    /// <summary>
    /// Reads the settings (creating the file on first run), adds the dispatcher, the analytics
    /// front end (environment from the settings) and the remote configuration to
    /// <paramref name="gameObject"/>, and keeps the object across scene loads.
    /// </summary>
    public static void Install(GameObject gameObject, bool enableRemoteConfigLogs = true)
    {
        var settings = ServiceSettings.Current;
        EngineObject.DontDestroyOnLoad(gameObject);
        gameObject.AddComponent<MainThreadDispatcher>();
        var analytics = gameObject.AddComponent<AnalyticsManager>();
        analytics.analyticsEnvironment = settings.Analytics.Environment;
        var remoteConfig = gameObject.AddComponent<RemoteConfigManager>();
        remoteConfig.enableRemoteConfigLogs = enableRemoteConfigLogs;
        gameObject.AddComponent<ServiceShutdown>();
    }
}
