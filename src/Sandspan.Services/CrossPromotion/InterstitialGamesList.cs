/*
 * Holds the full-screen house ads' entries, capped while parsing.
 */
namespace Sandspan.Services.CrossPromotion;

public sealed class InterstitialGamesList
{
    /// <summary>
    /// A JSON null makes this null.
    /// </summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(EntryListConverter<InterstitialData>))]
    public List<InterstitialData> interstitialDataList = new();
}
