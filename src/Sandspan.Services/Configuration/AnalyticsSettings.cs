using Sandspan.Services.Analytics;

namespace Sandspan.Services.Configuration;

/// <summary>The "analytics" section of the settings file.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>Release sends every event; Development only logs the events without parameters and sends the others.</summary>
    public AnalyticsEnvironment Environment { get; set; } = AnalyticsEnvironmentDefault;

    internal const AnalyticsEnvironment AnalyticsEnvironmentDefault = AnalyticsEnvironment.Release;

    /// <summary>An http or https address that receives event batches; none keeps events on this machine.</summary>
    public string? CollectorUrl { get; set; }
}
