namespace Sandspan.Services.Configuration;

/// <summary>The "crossPromotion" section of the settings file.</summary>
public sealed class CrossPromotionSettings
{
    /// <summary>URL of the house-ads data file; empty means no house ads are fetched.</summary>
    public string DataUrl { get; set; } = string.Empty;

    /// <summary>Folder name of this account's cache below the data folder.</summary>
    public string AccountName { get; set; } = "Sandspan";

    /// <summary>Package identifiers that count as installed on this machine (there is no package manager to ask).</summary>
    public List<string> InstalledIds { get; set; } = new();
}
