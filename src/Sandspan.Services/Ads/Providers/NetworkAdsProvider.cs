using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Providers;

/// <summary>
/// What both providers share over their simulated network: the format gates read from the
/// manager's network fields, SDK events moved to the main thread, and the app-open ad: the one
/// over the splash scene, the one when the player comes back, and its replacement by the static
/// interstitial.
/// </summary>
public abstract class NetworkAdsProvider : Behaviour
{
    private MainThreadHandoff? _handoff;
    private SimulatedAdNetwork? _network;
    private bool _coldStartOffered;
    private double _returnShowAt = double.NaN;

    protected static AdsManager? Manager => AdsManager.Instance;

    /// <summary>The value of the manager's network fields that names this provider.</summary>
    protected abstract NetworkType ServedAs { get; }

    private protected MainThreadHandoff Handoff => _handoff ??= new MainThreadHandoff(GameHost.Require());

    protected SimulatedAdNetwork Network => _network ??= Choose(AdsSdkRuntime.Current);

    /// <summary>This provider's app-open slot.</summary>
    protected abstract AdSlot AppOpenSlot { get; }

    /// <summary>The simulated network's own name, for log lines.</summary>
    public string NetworkName => Network.Name;

    public bool CheckBannerToShow() => Manager?.bannerNetworkType == ServedAs;
    public bool CheckRectBannerToShow() => Manager?.rectBannerNetworkType == ServedAs;
    public bool CheckInterstitialToShow() => Manager?.interstitialNetworkType == ServedAs;
    public bool CheckRewardToShow() => Manager?.rewardedNetworkType == ServedAs;
    public bool CheckAppOpenToShow() => Manager?.appOpenNetworkType == ServedAs;

    public abstract void LoadAppOpenAD();

    /// <summary>Picks this provider's network of the two.</summary>
    protected abstract SimulatedAdNetwork Choose(AdsSdkRuntime runtime);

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

    // The clock as it reads now: a return is judged between frames, where the frame's own time stands still.
    private static double Now => GameHost.Require().Time.LiveRealtimeSinceStartup;

    /// <summary>
    /// The window came back after it was minimised or hidden. On a desktop this, not the focus
    /// (which comes and goes with every click on another window), is the player returning to the
    /// game: an app-open ad half a second later, when the manager's return rule allows one.
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus || !CheckAppOpenToShow() || Manager is not { isReadyToShowAppOpen: true } manager)
        {
            return;
        }
        if (manager.AppOpenOnReturn.RefuseReturn(Now) is { } reason)
        {
            Log.Info($"No app open ad on this return: {reason}.");
            return;
        }
        Log.Info("Show App Ad");
        // Real time: the pause menu a minimise opens holds the game's clock at a standstill.
        _returnShowAt = Now + 0.5;
    }

    protected override void Update()
    {
        if (Now >= _returnShowAt)
        {
            _returnShowAt = double.NaN;
            ShowAppOpenOnReturn();
        }
    }

    /// <summary>The delayed show of a return, checked again: the player may have picked up a piece meanwhile.</summary>
    public void ShowAppOpenOnReturn()
    {
        if (Manager?.AppOpenOnReturn.RefuseNow(Now) is { } reason)
        {
            Log.Info($"No app open ad on this return: {reason}.");
            return;
        }
        SafelyTryShowAppOpenAd();
    }

    /// <summary>
    /// An app-open ad has loaded: the first of the launch opens over the splash scene half a second
    /// later; any other load drops the splash callback, which only the ad that opens the game runs.
    /// </summary>
    protected void OnAppOpenReady()
    {
        if (Manager is not { } manager)
        {
            return;
        }
        if (_coldStartOffered || manager.isSceneSwitchedForAppOpen)
        {
            manager.OnLoadSceneOnAppOpenCloseOnStart = null;
            return;
        }
        _coldStartOffered = true;
        Invoke(nameof(SafelyTryShowAppOpenAd), 0.5f);
    }

    public void SafelyTryShowAppOpenAd()
    {
        try
        {
            if (!CheckAppOpenToShow() || Manager is not { isReadyToShowAppOpen: true })
            {
                return;
            }
            if (AppOpenSlot.IsReady)
            {
                ShowAppOpen();
            }
            else
            {
                Log.Info("App open ad is not ready.");
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to show app open ad: " + e.Message);
        }
    }

    /// <summary>
    /// Shows the held app-open ad with the gate open (or, from the second launch on when the remote
    /// values say so, the static interstitial in its place), hiding the banners; otherwise loads one.
    /// </summary>
    protected void ShowAppOpen()
    {
        if (!CheckAppOpenToShow())
        {
            return;
        }
        var manager = Manager!;
        if (manager.IsAppOpenAdReplacedWithStaticInterstitial() && manager.isReadyToShowAppOpen)
        {
            Log.Info("AppOpen ad replaced with static Interstitial...");
            manager.isReadyToShowAppOpen = false;
            manager.ShowStaticInterstitialForAppOpen(manager.HideLoadingForInterstitial);
            return;
        }
        if (!manager.isReadyToShowAppOpen || !AppOpenSlot.IsReady)
        {
            LoadAppOpenAD();
            Log.Info("App open ad is not ready yet.");
            return;
        }
        manager.isReadyToShowAppOpen = false;
        Log.Info("Showing App Open AD");
        manager.HideBanner();
        AppOpenSlot.Show();
        OnAppOpenShown();
    }

    /// <summary>Called right after an app-open ad was put on screen.</summary>
    protected virtual void OnAppOpenShown()
    {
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
