namespace Sandspan.Services.Device;

/// <summary>
/// GETs that follow a few redirects by hand, and only to http or https, for clients made with
/// automatic redirects off: a server we do not control must not send us to another scheme or
/// round a loop.
/// </summary>
public static class WebRedirects
{
    public const int MaxRedirects = 3;

    /// <summary>The first answer that is not a redirect; throws <see cref="HttpRequestException"/> for a redirect too many or to another scheme.</summary>
    public static async Task<HttpResponseMessage> GetAsync(HttpClient client, Uri uri, HttpCompletionOption completion, CancellationToken cancel)
    {
        for (var hop = 0; ; hop++)
        {
            var response = await client.GetAsync(uri, completion, cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 300 or > 399 || status == 304)
            {
                return response;
            }
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null)
            {
                throw new HttpRequestException($"{uri.AbsoluteUri} answered a redirect ({status}) without a usable address");
            }
            if (hop >= MaxRedirects)
            {
                throw new HttpRequestException($"{uri.AbsoluteUri} leads through more than {MaxRedirects} redirects");
            }
            if (!Uri.TryCreate(uri, location, out var next) || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(next.Host))
            {
                throw new HttpRequestException($"{uri.AbsoluteUri} answered a redirect to \"{location.OriginalString}\", which is not an http(s) URL");
            }
            uri = next;
        }
    }
}
