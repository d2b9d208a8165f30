namespace Sandspan.Services.RemoteConfig.Sdk;

public enum FetchFailureReason
{
    None = 0,

    /// <summary>The address could not be reached in time.</summary>
    Unreachable = 1,

    /// <summary>The file or the server answered, but not with a body we could read.</summary>
    Unreadable = 2,

    /// <summary>The body is not a JSON object of scalar values.</summary>
    InvalidData = 3,
}
