namespace Sandspan.Services.RemoteConfig.Sdk;

/// <summary>Error code of a real-time update.</summary>
public enum RemoteConfigError
{
    None = 0,
    Unknown = 1,

    /// <summary>The source could not be reached.</summary>
    ConfigUpdateStreamError = 2,

    /// <summary>The source held something other than a JSON object of scalar values.</summary>
    ConfigUpdateMessageInvalid = 3,

    /// <summary>The source answered, but its content could not be read.</summary>
    ConfigUpdateNotFetched = 4,

    /// <summary>Updates cannot be listened to with this source.</summary>
    ConfigUpdateUnavailable = 5,
}
