namespace Sandspan.Services.RemoteConfig.Sdk;

/// <summary>A read of the remote values that failed in an expected way (no network, bad body).</summary>
public sealed class RemoteConfigSourceException : Exception
{
    public RemoteConfigSourceException(FetchFailureReason reason, string message, Exception? inner = null)
        : base(message, inner) => Reason = reason;

    public FetchFailureReason Reason { get; }
}
