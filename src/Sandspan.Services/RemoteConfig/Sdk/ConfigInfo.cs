namespace Sandspan.Services.RemoteConfig.Sdk;

/// <summary>What the last fetch did: its status, when values were last fetched, and why it failed.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, DateTime FetchTime, FetchFailureReason LastFetchFailureReason, string? FailureMessage);
