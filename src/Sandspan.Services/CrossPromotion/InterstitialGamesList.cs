/*
 * Wraps a list of InterstitialData entries in one object, starting empty, not null.
 */
namespace Sandspan.Services.CrossPromotion;

public sealed class InterstitialGamesList
{
    public List<InterstitialData> interstitialDataList = new();
}
