namespace Sandspan.Services.Settings;

/// <summary>
/// The links of each publisher account: its store search term and privacy page, and the pages of
/// its own site that a desktop game opens where a phone opens the store app (rating the game, the
/// publisher's other games): the site is the one its privacy policy is on.
/// </summary>
public static class MoreGameLinks
{
    /// <summary>The page to rate the game <paramref name="packageId"/> on the site of <paramref name="privacyPolicy"/>; the store page when that is no web page.</summary>
    public static string RatePage(string privacyPolicy, string packageId) =>
        Site(privacyPolicy) is { } site ? $"{site}/games/{Uri.EscapeDataString(packageId)}/rate" : "market://details?id=" + packageId;

    /// <summary>The publisher's games on the site of <paramref name="privacyPolicy"/>; the store search for <paramref name="searchTerm"/> when that is no web page.</summary>
    public static string MoreGamesPage(string privacyPolicy, string searchTerm) =>
        Site(privacyPolicy) is { } site ? site + "/games" : "market://search?q=pub:" + searchTerm;

    /// <summary>The scheme and host of a web address ("https://sandspan.example"), or null.</summary>
    public static string? Site(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0
            ? uri.GetLeftPart(UriPartial.Authority)
            : null;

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
