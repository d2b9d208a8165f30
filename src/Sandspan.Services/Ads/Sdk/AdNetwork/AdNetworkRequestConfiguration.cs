namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Settings that apply to every request of the first network.</summary>
public sealed class AdNetworkRequestConfiguration
{
    public List<string> TestDeviceIds { get; init; } = new();

    public bool TagForChildDirectedTreatment { get; init; }
}
