using Sandspan.Engine.Core;
using Sandspan.Services.Analytics.Sdk;
using Sandspan.Services.RemoteConfig.Sdk;

namespace Sandspan.Services.Startup;

/// <summary>Stops the services' watchers and network clients when the game ends.</summary>
public sealed class ServiceShutdown : Behaviour
{
    // Only at quit: a second splash object removed by the dispatcher must not stop the first one's services.
    protected override void OnApplicationQuit() => StopServices();

    private static void StopServices()
    {
        var host = GameHost.Require();
        HostLocal<RemoteConfigService>.Get(host)?.Dispose();
        HostLocal<AnalyticsService>.Get(host)?.Dispose();
    }
}
