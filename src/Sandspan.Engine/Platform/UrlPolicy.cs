namespace Sandspan.Engine.Platform;

/// <summary>
/// Which links may leave the game: http and https, and store links, which become the store's
/// web page on a desktop. Everything else (files, scripts, other schemes) is refused.
/// </summary>
public static class UrlPolicy
{
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";
    public const string StoreSearchPage = "https://play.google.com/store/search?q=";

    /// <summary>The URL to open, or null with the reason it is refused.</summary>
    public static string? Validate(string? url, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty URL";
            return null;
        }
        url = url.Trim();
        if (url.Any(char.IsControl))
        {
            reason = "control characters in URL";
            return null;
        }
        const string SearchPrefix = "market://search?q=";
        if (url.StartsWith(SearchPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var query = Uri.UnescapeDataString(url[SearchPrefix.Length..].Replace('+', ' '));
            if (query.Length == 0 || query.Length > 200)
            {
                reason = "store search without a query";
                return null;
            }
            return StoreSearchPage + Uri.EscapeDataString(query) + "&c=apps";
        }
        if (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
        {
            const string DetailsPrefix = "market://details?id=";
            if (!url.StartsWith(DetailsPrefix, StringComparison.OrdinalIgnoreCase))
            {
                reason = "store link without details?id=";
                return null;
            }
            var id = url[DetailsPrefix.Length..];
            var amp = id.IndexOf('&');
            if (amp >= 0)
            {
                id = id[..amp];
            }
            if (!IsPackageId(id))
            {
                reason = "store link with an invalid package id";
                return null;
            }
            return StoreWebPage + id;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            reason = "only http, https and market links may be opened";
            return null;
        }
        return uri.AbsoluteUri;
    }

    /// <summary>Letters, digits, dots and underscores, as package identifiers are written.</summary>
    public static bool IsPackageId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 255 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_')
        && !id.StartsWith('.') && !id.EndsWith('.');
}
