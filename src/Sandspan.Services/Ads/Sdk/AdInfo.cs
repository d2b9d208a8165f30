namespace Sandspan.Services.Ads.Sdk;

/// <summary>One loaded ad: who filled it and what its impression earns.</summary>
/// <param name="Id">Response identifier, for log lines.</param>
/// <param name="Format">The ad's format.</param>
/// <param name="UnitId">The unit it was loaded for.</param>
/// <param name="Filler">Name of the advertiser network that filled it.</param>
/// <param name="Revenue">Revenue of the impression in US dollars; 0 for test units.</param>
public sealed record AdInfo(string Id, AdFormat Format, string UnitId, string Filler, double Revenue)
{
    /// <summary>The format as analytics reports it ("BANNER", "MREC", "INTER", "REWARDED", "APPOPEN").</summary>
    public string FormatName => Format switch
    {
        AdFormat.Banner => "BANNER",
        AdFormat.MediumRectangle => "MREC",
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "APPOPEN",
    };

    public override string ToString() => $"{Id} from {Filler}";
}
