using System.Net;
using System.Net.Http.Headers;
using Sandspan.Services.Device;

namespace Sandspan.Services.CrossPromotion;

/// <summary>
/// The house ads' HTTP client: GETs of http and https URLs only, each bounded in time and size.
/// Responses are handed back as yieldable requests so the routines continue on the main thread.
/// </summary>
public sealed class CrossPromotionWeb : IDisposable
{
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _lock = new();
    private readonly List<Task> _pending = new();
    private int _requestCount;

    public CrossPromotionWeb(TimeSpan timeout, long maxResponseBytes, HttpMessageHandler? handler = null)
    {
        MaxResponseBytes = maxResponseBytes;
        // Redirects are followed by hand, a few and only to http(s), so none can lead elsewhere unchecked.
        _client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = timeout })
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = maxResponseBytes,
        };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Sandspan", "1.0"));
    }

    public long MaxResponseBytes { get; }

    /// <summary>Requests started so far.</summary>
    public int RequestCount => Volatile.Read(ref _requestCount);

    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public CrossPromotionWebRequest Get(string url)
    {
        Interlocked.Increment(ref _requestCount);
        var task = IsWebUrl(url)
            ? FetchAsync(new Uri(url), _stop.Token)
            : Task.FromException<byte[]>(new HttpRequestException($"Not an http or https URL: {url}"));
        lock (_lock)
        {
            _pending.RemoveAll(t => t.IsCompleted);
            _pending.Add(task);
        }
        return new CrossPromotionWebRequest(url, task);
    }

    /// <summary>Runs work on a worker, counted with the requests so that whoever waits for them waits for it too.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var task = Task.Run(work, _stop.Token);
        lock (_lock)
        {
            _pending.RemoveAll(t => t.IsCompleted);
            _pending.Add(task);
        }
        return task;
    }

    /// <summary>Waits (off the main loop, for test drivers) until no request is in flight.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task[] pending;
        lock (_lock)
        {
            pending = _pending.Where(t => !t.IsCompleted).ToArray();
        }
        try
        {
            return Task.WaitAll(pending, timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    public bool HasPending
    {
        get
        {
            lock (_lock)
            {
                return _pending.Exists(t => !t.IsCompleted);
            }
        }
    }

    private async Task<byte[]> FetchAsync(Uri uri, CancellationToken token)
    {
        using var response = await WebRedirects.GetAsync(_client, uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }
        if (response.Content.Headers.ContentLength > MaxResponseBytes)
        {
            throw new HttpRequestException($"Response of {response.Content.Headers.ContentLength} bytes exceeds the limit of {MaxResponseBytes}.");
        }
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + read > MaxResponseBytes)
            {
                throw new HttpRequestException($"Response exceeds the limit of {MaxResponseBytes} bytes.");
            }
            ms.Write(buffer, 0, read);
        }
        return ms.ToArray();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _client.Dispose();
        _stop.Dispose();
    }
}
