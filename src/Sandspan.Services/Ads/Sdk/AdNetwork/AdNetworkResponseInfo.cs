namespace Sandspan.Services.Ads.Sdk.AdNetwork;

/// <summary>Which ad source filled a request, for log lines.</summary>
public sealed record AdNetworkResponseInfo(string ResponseId, string AdSourceName)
{
    public override string ToString() => $"ResponseId: {ResponseId}, AdSource: {AdSourceName}";
}
