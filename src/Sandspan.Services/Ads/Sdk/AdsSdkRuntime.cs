using Sandspan.Engine.Core;

namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// The two simulated networks of one running game and the screen they draw on. Each frame, after
/// rendering, the networks' workers run the events that have come due on the game's real-time clock.
/// </summary>
public sealed class AdsSdkRuntime : IDisposable
{
    /// <summary>Our own names for the two simulated networks, on the ad card and in log lines.</summary>
    public const string NetworkName = "Test network A";
    public const string MediationName = "Test mediation B";

    private bool _disposed;

    private AdsSdkRuntime(GameHost host, AdSdkSettings network, AdSdkSettings mediation)
    {
        Screen = new AdScreen();
        double Clock() => host.Time.RealtimeSinceStartup;
        var consent = Path.Combine(host.DataPath, "ads");
        Network = new SimulatedAdNetwork(NetworkName, "test-a/", network, Screen, Clock, host.Log, Path.Combine(consent, "network-consent.json"));
        Mediation = new SimulatedAdNetwork(MediationName, "test-b/", mediation, Screen, Clock, host.Log, Path.Combine(consent, "mediation-consent.json"));
        host.AddFrameHook(FramePhase.AfterRender, () => Pump(host.Time.RealtimeSinceStartup));
    }

    /// <summary>The first ad network, behind <see cref="Providers.AdMobAdsProvider"/>.</summary>
    public SimulatedAdNetwork Network { get; }

    /// <summary>The mediation network, behind <see cref="Providers.MaxAdsProvider"/>.</summary>
    public SimulatedAdNetwork Mediation { get; }

    public AdScreen Screen { get; }

    /// <summary>The networks of the running game, started with default behaviour when nothing installed them.</summary>
    public static AdsSdkRuntime Current => For(GameHost.Require());

    public static AdsSdkRuntime For(GameHost host) =>
        HostLocal<AdsSdkRuntime>.Get(host) ?? Install(host, new AdSdkSettings(), new AdSdkSettings());

    /// <summary>Starts the networks of a game with the given behaviour, replacing none that already run.</summary>
    public static AdsSdkRuntime Install(GameHost host, AdSdkSettings network, AdSdkSettings mediation)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = HostLocal<AdsSdkRuntime>.Get(host);
        if (existing is not null)
        {
            existing.Network.Settings = network;
            existing.Mediation.Settings = mediation;
            return existing;
        }
        host.Enter();
        var runtime = new AdsSdkRuntime(host, network, mediation);
        HostLocal<AdsSdkRuntime>.Set(host, runtime);
        // The workers stop with the game: the keeper object is destroyed when the host shuts down.
        var keeper = new GameObject("AdsSdkRuntime");
        EngineObject.DontDestroyOnLoad(keeper);
        keeper.AddComponent<AdsSdkRuntimeKeeper>().Runtime = runtime;
        return runtime;
    }

    private void Pump(double now)
    {
        if (_disposed)
        {
            return;
        }
        Network.Pump(now);
        Mediation.Pump(now);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Network.Dispose();
        Mediation.Dispose();
    }
}
