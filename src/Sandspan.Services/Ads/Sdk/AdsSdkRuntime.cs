using Sandspan.Engine.Core;
using Sandspan.Services.Ads.Sdk.AdNetwork;
using Sandspan.Services.Ads.Sdk.Mediation;

namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// The two simulated networks of one running game and the screen they draw on. Each frame, after
/// rendering, the networks' workers run the events that have come due on the game's real-time clock.
/// </summary>
public sealed class AdsSdkRuntime : IDisposable
{
    private bool _disposed;

    private AdsSdkRuntime(GameHost host, AdSdkSettings network, AdSdkSettings mediation)
    {
        Screen = new AdScreen();
        double Clock() => host.Time.RealtimeSinceStartup;
        Network = new AdNetworkSdk(network, Screen, Clock, host.Log, host.DataPath);
        Mediation = new MediationSdk(mediation, Screen, Clock, host.Log);
        host.AddFrameHook(FramePhase.AfterRender, () => Pump(host.Time.RealtimeSinceStartup));
    }

    public AdNetworkSdk Network { get; }

    public MediationSdk Mediation { get; }

    public AdScreen Screen { get; }

    /// <summary>The networks of the running game, started with default behaviour when nothing installed them.</summary>
    public static AdsSdkRuntime Current => For(GameHost.Require());

    public static AdsSdkRuntime For(GameHost host) =>
        host.FindService<AdsSdkRuntime>() ?? Install(host, new AdSdkSettings(), new AdSdkSettings());

    /// <summary>Starts the networks of a game with the given behaviour, replacing none that already run.</summary>
    public static AdsSdkRuntime Install(GameHost host, AdSdkSettings network, AdSdkSettings mediation)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = host.FindService<AdsSdkRuntime>();
        if (existing is not null)
        {
            existing.Network.Settings = network;
            existing.Mediation.Settings = mediation;
            return existing;
        }
        host.Enter();
        var runtime = new AdsSdkRuntime(host, network, mediation);
        host.SetService(runtime);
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
