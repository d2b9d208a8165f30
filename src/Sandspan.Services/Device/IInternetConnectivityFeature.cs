namespace Sandspan.Services.Device;

/// <summary>
/// Whoever owns the no-internet panel (the ads manager) says through this whether the feature is
/// switched on by remote configuration; <see cref="InternetConnectivity"/> reads it every frame.
/// </summary>
public interface IInternetConnectivityFeature
{
    bool InternetConnectivityEnabled { get; }
}
