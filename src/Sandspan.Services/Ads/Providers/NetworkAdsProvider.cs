using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

/// <summary>
/// What both providers share over their simulated network: the format gates read from the
/// manager's network fields, SDK events moved to the main thread, the splash callback of the
/// app-open ad, and the app-open ad on a return to the game.
/// </summary>
public abstract class NetworkAdsProvider : Behaviour
{
    private MainThreadHandoff? _handoff;
    private SimulatedAdNetwork? _network;
    private bool _hasAppBeenLaunchedOnce;

    protected static AdsManager? Manager => AdsManager.Instance;

    /// <summary>The value of the manager's network fields that names this provider.</summary>
    protected abstract NetworkType ServedAs { get; }

    private protected MainThreadHandoff Handoff => _handoff ??= new MainThreadHandoff(GameHost.Require());

    protected SimulatedAdNetwork Network => _network ??= Choose(AdsSdkRuntime.Current);

    /// <summary>The simulated network's own name, for log lines.</summary>
    public string NetworkName => Network.Name;

    public bool CheckBannerToShow() => Manager?.bannerNetworkType == ServedAs;
    public bool CheckRectBannerToShow() => Manager?.rectBannerNetworkType == ServedAs;
    public bool CheckInterstitialToShow() => Manager?.interstitialNetworkType == ServedAs;
    public bool CheckRewardToShow() => Manager?.rewardedNetworkType == ServedAs;
    public bool CheckAppOpenToShow() => Manager?.appOpenNetworkType == ServedAs;

    public abstract void SafelyTryShowAppOpenAd();

    /// <summary>Picks this provider's network of the two.</summary>
    protected abstract SimulatedAdNetwork Choose(AdsSdkRuntime runtime);

    /// <summary>Whether a focus gain is this provider's business at all.</summary>
    protected virtual bool WatchesFocus() => true;

    // The main thread is taken here, where the game is known: SDK threads carry no game of their own.
    protected override void Awake()
    {
        _handoff = new MainThreadHandoff(GameHost.Require());
        _network = Choose(AdsSdkRuntime.Current);
        Subscribe(_network);
    }

    /// <summary>Subscribes the handlers of the network's slots, once.</summary>
    protected abstract void Subscribe(SimulatedAdNetwork network);

    /// <summary>A handler for an SDK event that runs it on the main thread during the next frame.</summary>
    protected Action<T> OnMain<T>(string handler, Action<T> action) => value => Handoff.Post(handler, () => action(value));

    /// <summary>The first focus gain with an open gate only marks the launch; every later one tries an app-open ad.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || !WatchesFocus() || Manager is not { isReadyToShowAppOpen: true })
        {
            return;
        }
        Log.Info("Show App Ad");
        if (_hasAppBeenLaunchedOnce)
        {
            Invoke(nameof(SafelyTryShowAppOpenAd), 0.5f);
        }
        else
        {
            _hasAppBeenLaunchedOnce = true;
        }
    }

    /// <summary>The app-open ad that opened the game closed: the game scene opens now, once.</summary>
    protected static void RunSplashCloseCallback()
    {
        if (Manager is { } manager)
        {
            var onClose = manager.OnLoadSceneOnAppOpenCloseOnStart;
            manager.OnLoadSceneOnAppOpenCloseOnStart = null;
            onClose?.Invoke();
        }
    }

    /// <summary>The ad's revenue in micro-units of US dollars, as paid events report it.</summary>
    protected static long Micros(AdInfo ad) => (long)Math.Round(ad.Revenue * 1_000_000);

    protected static int Pow2(int exponent) => 1 << exponent;
}
