namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>The result of a successful initialisation: the state of each adapter by name.</summary>
public sealed class AdNetworkInitStatus
{
    internal AdNetworkInitStatus(IReadOnlyDictionary<string, string> adapters) => AdapterStatuses = adapters;

    public IReadOnlyDictionary<string, string> AdapterStatuses { get; }
}
