namespace Sandspan.Services.CrossPromotion;

public sealed class BannerGamesList
{
    /// <summary>Carried in the data file; the banner is refreshed by its callers, not by this value.</summary>
    public int bannerRefreshTime = 10;

    [System.Text.Json.Serialization.JsonConverter(typeof(EntryListConverter<BannerData>))]
    public List<BannerData> bannerDataList = new();
}
