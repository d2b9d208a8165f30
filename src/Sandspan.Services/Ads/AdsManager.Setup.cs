using Sandspan.Engine.Core;
using Sandspan.Services.Ads.Views;

namespace Sandspan.Services.Ads;

// Assembling the manager in a splash scene.
public sealed partial class AdsManager
{
    /// <summary>
    /// Puts the ads manager of a splash scene on a new object: starts the simulated networks with
    /// the settings (the file's "ads" section when none are given), copies the ad units, adds the
    /// overlay that draws the ads and the panel templates, applies the scene's own choices, and only
    /// then lets the manager wake, so that it starts with the authored values. A manager that already
    /// runs is returned as it is.
    /// </summary>
    public static AdsManager SetUp(Action<AdsManager>? configure = null, AdsSettings? settings = null, bool withViews = true)
    {
        var running = Instance;
        if (running is not null)
        {
            return running;
        }
        var host = GameHost.Require();
        settings ??= AdsSettings.Current;
        var runtime = settings.InstallNetworks(host);
        var go = new GameObject("AdsManager");
        go.SetActive(false);
        var manager = go.AddComponent<AdsManager>();
        manager.accountName = Account.GooglePlay;
        settings.ApplyUnits(manager);
        if (withViews)
        {
            AdOverlayView.Ensure(runtime.Screen);
            AdPanels.AttachTo(manager);
        }
        configure?.Invoke(manager);
        go.SetActive(true);
        return manager;
    }
}
