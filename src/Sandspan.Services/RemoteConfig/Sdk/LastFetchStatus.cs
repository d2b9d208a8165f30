namespace Sandspan.Services.RemoteConfig.Sdk;

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,

    /// <summary>A fetch is still running.</summary>
    Pending = 2,
}
