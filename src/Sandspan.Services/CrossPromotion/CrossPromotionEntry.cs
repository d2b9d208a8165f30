namespace Sandspan.Services.CrossPromotion;

/// <summary>One advertised game of the data file: its package id and one image URL per orientation.</summary>
public abstract class CrossPromotionEntry
{
    public string bundleID = string.Empty;
    public string portraitImagePath = string.Empty;
    public string landscapeImagePath = string.Empty;

    /// <summary>The image for the screen's orientation: portrait, else landscape.</summary>
    public string ImagePathFor(bool portrait) => portrait ? portraitImagePath : landscapeImagePath;

    internal void Normalise()
    {
        bundleID ??= string.Empty;
        portraitImagePath ??= string.Empty;
        landscapeImagePath ??= string.Empty;
    }
}
