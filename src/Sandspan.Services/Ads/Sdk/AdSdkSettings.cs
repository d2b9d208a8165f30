namespace Sandspan.Services.Ads.Sdk;

/// <summary>
/// How one simulated network behaves. The defaults serve every request quickly and show every ad,
/// so that a game that sets nothing sees its ads; tests and the settings file change any of it.
/// Times are seconds of real time, rates are between 0 and 1.
/// </summary>
public sealed class AdSdkSettings
{
    /// <summary>When false the SDK reports a failed initialisation.</summary>
    public bool InitializeSucceeds { get; set; } = true;

    public double InitializeLatency { get; set; } = 0.2;

    /// <summary>Share of load requests that bring an ad.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Fill rate of single formats, over <see cref="FillRate"/>.</summary>
    public Dictionary<AdFormat, double> FormatFillRates { get; set; } = new();

    public double LoadLatency { get; set; } = 0.5;

    /// <summary>Share of loads that end with neither an ad nor an error (a misbehaving adapter).</summary>
    public double EmptyLoadResultRate { get; set; }

    /// <summary>How long a loaded full-screen ad stays showable.</summary>
    public double Expiry { get; set; } = 3600;

    public double AppOpenExpiry { get; set; } = 4 * 3600;

    /// <summary>Share of show requests that fail to display.</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Length of a full-screen ad's countdown; a rewarded ad grants its reward when it ends.</summary>
    public double AdDuration { get; set; } = 5;

    /// <summary>Closes a full-screen ad by itself this long after it opened; 0 leaves it to the player.</summary>
    public double AutoCloseAfter { get; set; }

    /// <summary>Revenue of one impression in US dollars.</summary>
    public double RevenuePerImpression { get; set; } = 0.002;

    /// <summary>Names of the networks that fill the ads, taken in turn (the mediation network reports them).</summary>
    public List<string> NetworkNames { get; set; } = new();

    public string CountryCode { get; set; } = "US";

    /// <summary>The first network's consent form is required before ads may be requested.</summary>
    public bool ConsentRequired { get; set; }

    public bool ConsentInfoUpdateFails { get; set; }

    public bool ConsentFormFails { get; set; }

    /// <summary>Seed of the fill and failure rolls, so a run can be repeated.</summary>
    public int Seed { get; set; } = 1;

    public double FillRateFor(AdFormat format) => FormatFillRates.TryGetValue(format, out var r) ? r : FillRate;

    /// <summary>A copy with every value brought into its valid range.</summary>
    public AdSdkSettings Normalized()
    {
        static double Rate(double v) => double.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);
        static double Seconds(double v, double fallback) => double.IsNaN(v) || v < 0 ? fallback : Math.Min(v, 24 * 3600);
        return new AdSdkSettings
        {
            InitializeSucceeds = InitializeSucceeds,
            InitializeLatency = Seconds(InitializeLatency, 0.2),
            FillRate = Rate(FillRate),
            FormatFillRates = FormatFillRates.ToDictionary(kv => kv.Key, kv => Rate(kv.Value)),
            LoadLatency = Seconds(LoadLatency, 0.5),
            EmptyLoadResultRate = Rate(EmptyLoadResultRate),
            Expiry = Seconds(Expiry, 3600),
            AppOpenExpiry = Seconds(AppOpenExpiry, 4 * 3600),
            DisplayFailureRate = Rate(DisplayFailureRate),
            AdDuration = Seconds(AdDuration, 5),
            AutoCloseAfter = Seconds(AutoCloseAfter, 0),
            RevenuePerImpression = double.IsFinite(RevenuePerImpression) && RevenuePerImpression >= 0 ? RevenuePerImpression : 0,
            NetworkNames = NetworkNames.Where(n => !string.IsNullOrWhiteSpace(n)).Select(n => n.Trim()).ToList(),
            CountryCode = string.IsNullOrWhiteSpace(CountryCode) ? "US" : CountryCode.Trim(),
            ConsentRequired = ConsentRequired,
            ConsentInfoUpdateFails = ConsentInfoUpdateFails,
            ConsentFormFails = ConsentFormFails,
            Seed = Seed,
        };
    }
}
