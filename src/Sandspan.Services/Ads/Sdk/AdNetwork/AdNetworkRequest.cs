namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>An ad request; keywords are accepted and only echoed in the response information.</summary>
public sealed class AdNetworkRequest
{
    public List<string> Keywords { get; } = new();
}
