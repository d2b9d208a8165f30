using System.Text.Json;

namespace Sandspan.Services.CrossPromotion;

/// <summary>The publisher's data file: the games of the house interstitial and of the house banner.</summary>
public sealed class CrossPromotionData
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    /// <summary>Entries read of each list: the walks check every one, and a data file may list any number.</summary>
    public const int MaxEntriesRead = 256;

    public InterstitialGamesList interstitialGamesList = new();
    public BannerGamesList bannerGamesList = new();

    /// <summary>How many entries the file listed for the interstitial, of which at most <see cref="MaxEntriesRead"/> are read.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int InterstitialsListed => Listed(interstitialGamesList.interstitialDataList);

    /// <summary>How many entries the file listed for the banner, of which at most <see cref="MaxEntriesRead"/> are read.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int BannersListed => Listed(bannerGamesList.bannerDataList);

    private static int Listed<T>(List<T> list) => list is EntryList<T> read ? read.Listed : list.Count;

    /// <summary>Parses the data file's text. Absent keys keep their defaults, unknown keys are ignored.</summary>
    /// <exception cref="JsonException">The text is not a data file.</exception>
    public static CrossPromotionData Parse(string json)
    {
        var data = JsonSerializer.Deserialize<CrossPromotionData>(json, Options)
            ?? throw new JsonException("The data file holds no object.");
        data.Normalise();
        return data;
    }

    // An explicit null in the file reads as the default, so the walks never meet a missing list or entry.
    private void Normalise()
    {
        interstitialGamesList ??= new InterstitialGamesList();
        bannerGamesList ??= new BannerGamesList();
        interstitialGamesList.interstitialDataList ??= new List<InterstitialData>();
        bannerGamesList.bannerDataList ??= new List<BannerData>();
        Fill(interstitialGamesList.interstitialDataList);
        Fill(bannerGamesList.bannerDataList);
    }

    private static void Fill<T>(List<T> list)
        where T : CrossPromotionEntry, new()
    {
        for (var i = 0; i < list.Count; i++)
        {
            list[i] ??= new T();
            list[i].Normalise();
        }
    }
}
