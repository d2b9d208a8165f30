/*
 * Checks two device-facing components inside a headless game: the no-internet panel, shown
 * according to a feature flag and the network state, and the update button, which opens a store
 * page. Each test builds its own ServiceGame and reads the outcome from the panel object or from
 * the URLs the host recorded.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Platform;
using Sandspan.Services.Device;
using Sandspan.Services.Tests.Support;

namespace Sandspan.Services.Tests.Device;

public sealed class DeviceServicesTests
{
    // Stands in the ads manager's place as the owner of the no-internet panel.
    private sealed class PanelOwner : Behaviour, IInternetConnectivityFeature
    {
        public bool Enabled;

        public bool InternetConnectivityEnabled => Enabled;
    }

    [Theory]
    [InlineData(false, NetworkReachability.NotReachable, false)]
    [InlineData(true, NetworkReachability.NotReachable, true)]
    [InlineData(true, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(true, NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    public void The_no_internet_panel_stays_only_while_the_feature_is_on_and_the_machine_is_offline(bool enabled, NetworkReachability reachability, bool visible)
    {
        using var game = new ServiceGame();
        // Set before the frame runs, so the result does not depend on the network of the machine
        // running the tests.
        game.Host.Application.ReachabilityOverride = reachability;
        var owner = new GameObject("Ads").AddComponent<PanelOwner>();
        owner.Enabled = enabled;
        var panel = new GameObject("No internet");
        // The owner is already above the panel when the component is added.
        panel.transform.SetParent(owner.transform, false);
        panel.AddComponent<InternetConnectivity>();

        game.Step();

        Assert.Equal(visible, panel.activeSelf);
    }

    [Fact]
    public void The_update_button_opens_the_game_s_store_page()
    {
        using var game = new ServiceGame();
        var button = new GameObject("Update").AddComponent<GameUpdate>();

        button.OnUpdateButtonPressed();

        // Single also proves that one press opens one page, not several.
        Assert.Equal(UrlPolicy.StoreWebPage + "com.sandspan.game", Assert.Single(game.Host.Application.OpenedUrls));
    }
}
