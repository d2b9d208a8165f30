namespace Sandspan.Services.Analytics.Sdk;

/// <summary>Result of the service's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,

    /// <summary>The settings file cannot be read.</summary>
    UnavailableInvalid = 2,
    UnavailableMissing = 3,

    /// <summary>The data folder cannot be written.</summary>
    UnavailablePermission = 4,
    UnavailableOther = 5,
}
