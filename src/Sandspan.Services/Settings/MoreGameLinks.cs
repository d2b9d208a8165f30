namespace Sandspan.Services.Settings;

/// <summary>The store search term and privacy page of each built-in publisher account.</summary>
public static class MoreGameLinks
{
    /// <summary>The store search term: the publisher's name with "+" for each space.</summary>
    public static string SearchTerm(MoreGameAccount account) => PublisherName(account).Replace(' ', '+');

    public static string PublisherName(MoreGameAccount account) => account switch
    {
        MoreGameAccount.SandspanStudio => "Sandspan Studio",
        MoreGameAccount.QuietPixelGames => "Quiet Pixel Games",
        MoreGameAccount.DuneLabs => "Dune Labs",
        _ => throw new ArgumentOutOfRangeException(nameof(account), account, "Only the built-in accounts have fixed links."),
    };

    public static string PrivacyPolicy(MoreGameAccount account) => account switch
    {
        MoreGameAccount.SandspanStudio => "https://sandspan.example/privacy-policy",
        MoreGameAccount.QuietPixelGames => "https://quietpixel.example/privacy",
        MoreGameAccount.DuneLabs => "https://dunelabs.example/legal/privacy",
        _ => throw new ArgumentOutOfRangeException(nameof(account), account, "Only the built-in accounts have fixed links."),
    };
}
