namespace Sandspan.Services.Analytics;

/// <summary>Which build the game runs as: only Release sends unparameterised events.</summary>
public enum AnalyticsEnvironment
{
    Development = 0,
    Release = 1,
}
