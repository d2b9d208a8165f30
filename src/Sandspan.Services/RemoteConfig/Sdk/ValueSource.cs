namespace Sandspan.Services.RemoteConfig.Sdk;

public enum ValueSource
{
    /// <summary>The key is not held; the value reads as 0, false or empty.</summary>
    StaticValue = 0,

    /// <summary>The value came from the activated remote values.</summary>
    RemoteValue = 2,
}
