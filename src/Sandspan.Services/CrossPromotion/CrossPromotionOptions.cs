using Sandspan.Services.Configuration;

namespace Sandspan.Services.CrossPromotion;

/// <summary>Per-build settings of the house ads, normally read from the settings file.</summary>
public sealed record CrossPromotionOptions
{
    /// <summary>URL of the data file; empty keeps house ads off (nothing is fetched).</summary>
    public string DataUrl { get; init; } = string.Empty;

    /// <summary>Folder of this account's cache under "CrossPromotionData/".</summary>
    public string AccountName { get; init; } = "Sandspan";

    /// <summary>Package ids that count as installed on this machine (a desktop has no package manager).</summary>
    public IReadOnlyCollection<string> InstalledIds { get; init; } = Array.Empty<string>();

    /// <summary>Bound on one request, connection included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest body accepted from the server (data file or image).</summary>
    public long MaxResponseBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Largest image side accepted, so a tiny file cannot unpack into a huge texture.</summary>
    public int MaxImageSide { get; init; } = 4096;

    /// <summary>Tries of one image before the entry is given up for this run.</summary>
    public int ImageTries { get; init; } = 5;

    /// <summary>Wait after the first failed image request; doubled after each further failure.</summary>
    public float ImageRetryDelaySeconds { get; init; } = 1f;

    /// <summary>The "crossPromotion" section of the settings file, with the built-in bounds.</summary>
    public static CrossPromotionOptions FromSettings(CrossPromotionSettings settings) => new()
    {
        DataUrl = settings.DataUrl ?? string.Empty,
        AccountName = settings.AccountName ?? string.Empty,
        InstalledIds = settings.InstalledIds?.ToArray() ?? Array.Empty<string>(),
    };
}
