using Sandspan.Engine.Core;
using Sandspan.Engine.Platform;

namespace Sandspan.Services.Device;

/// <summary>
/// Sits on the no-internet panel and hides it whenever it is not needed: when the feature is off,
/// or when any network interface of the machine is up.
/// </summary>
public sealed class InternetConnectivity : Behaviour
{
    protected override void Update()
    {
        if (!FeatureEnabled() || Application.internetReachability != NetworkReachability.NotReachable)
        {
            gameObject.SetActive(false);
        }
    }

    // The panel is created as a child of its owner; without an owner the feature counts as off.
    private bool FeatureEnabled()
    {
        var owner = GetComponentInParent<IInternetConnectivityFeature>() ?? GameHost.Require().FindObjectOfType<IInternetConnectivityFeature>();
        return owner?.InternetConnectivityEnabled ?? false;
    }
}
