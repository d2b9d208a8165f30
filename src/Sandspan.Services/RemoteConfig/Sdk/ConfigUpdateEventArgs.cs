namespace Sandspan.Services.RemoteConfig.Sdk;

/// <summary>A real-time update: the keys whose fetched value differs from before, or an error code.</summary>
public sealed class ConfigUpdateEventArgs : EventArgs
{
    public ConfigUpdateEventArgs(IReadOnlyList<string> updatedKeys, RemoteConfigError error)
    {
        UpdatedKeys = updatedKeys;
        Error = error;
    }

    public IReadOnlyList<string> UpdatedKeys { get; }

    public RemoteConfigError Error { get; }
}
