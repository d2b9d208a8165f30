using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Sandspan.Engine.Storage;
using Sandspan.Services.Device;

namespace Sandspan.Services.RemoteConfig.Sdk;

/// <summary>Where the remote values are read from: a JSON file, or an http(s) address.</summary>
public abstract partial class RemoteConfigSource : IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The setting as written, for log lines.</summary>
    public abstract string Description { get; }

    /// <summary>The file to watch for changes, or null when the source must be polled.</summary>
    public virtual string? WatchedFile => null;

    /// <summary>Reads and checks the values; expected failures raise <see cref="RemoteConfigSourceException"/>.</summary>
    public abstract Task<Dictionary<string, string>> ReadAsync(CancellationToken cancel);

    /// <summary>
    /// The source a setting names: an http or https URL, or a file path (relative ones are taken
    /// from <paramref name="programFolder"/>, a file: URL is its path). Other schemes are refused
    /// with the reason.
    /// </summary>
    public static RemoteConfigSource? Create(string setting, string programFolder, out string problem)
    {
        problem = string.Empty;
        setting = setting.Trim();
        // A scheme has two letters or more, so a Windows drive ("C:\...") stays a path.
        if (SchemePattern().IsMatch(setting))
        {
            if (Uri.TryCreate(setting, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                && !string.IsNullOrEmpty(uri.Host))
            {
                return new HttpSource(uri);
            }
            // TryCreate leaves uri null when the text cannot be parsed, so this pattern has to
            // tolerate null; such text then falls through to the refusal, as does a parsed URL of
            // another scheme.
            if (uri is { IsFile: true } && uri.Scheme == Uri.UriSchemeFile)
            {
                return new FileSource(uri.LocalPath);
            }
            problem = $"\"{setting}\" is neither an http(s) URL nor a file path";
            return null;
        }
        if (setting.Length == 0 || setting.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            problem = $"\"{setting}\" is not a file path";
            return null;
        }
        // Path.Combine drops programFolder when the setting is already rooted, and GetFullPath
        // resolves ".." parts. "config/values.json" under "/opt/game" gives
        // "/opt/game/config/values.json".
        return new FileSource(Path.GetFullPath(Path.Combine(programFolder, setting)));
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]+:")]
    private static partial Regex SchemePattern();

    private sealed class FileSource(string path) : RemoteConfigSource
    {
        public override string Description => path;

        public override string WatchedFile => path;

        public override Task<Dictionary<string, string>> ReadAsync(CancellationToken cancel)
        {
            cancel.ThrowIfCancellationRequested();
            byte[] bytes;
            try
            {
                // Refused unread when it is a FIFO or a device: a read of one never ends.
                bytes = RegularFile.ReadAllBytes(path, RemoteValuesParser.MaxBytes);
            }
            catch (FileTooLargeException)
            {
                throw new RemoteConfigSourceException(FetchFailureReason.InvalidData, $"{path} is larger than {RemoteValuesParser.MaxBytes} bytes");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RemoteConfigSourceException(FetchFailureReason.Unreadable, $"cannot read {path}: {e.Message}", e);
            }
            return Task.FromResult(RemoteValuesParser.Parse(bytes));
        }
    }

    private sealed class HttpSource : RemoteConfigSource
    {
        private readonly Uri _uri;
        private readonly HttpClient _client;

        public HttpSource(Uri uri)
        {
            _uri = uri;
            // The handler follows no redirects itself, so a redirect answer comes back to
            // WebRedirects.GetAsync. The buffer limit keeps no more of a body in memory than the
            // parser would accept.
            _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = RequestTimeout, MaxResponseContentBufferSize = RemoteValuesParser.MaxBytes };
            _client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        }

        public override string Description => _uri.AbsoluteUri;

        public override async Task<Dictionary<string, string>> ReadAsync(CancellationToken cancel)
        {
            byte[] body;
            try
            {
                // ResponseContentRead asks for the whole body before the task completes, which
                // puts the download under the client's Timeout as well.
                using var response = await WebRedirects.GetAsync(_client, _uri, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    throw new RemoteConfigSourceException(FetchFailureReason.Unreadable, $"{_uri.AbsoluteUri} answered {(int)response.StatusCode}");
                }
                body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            }
            catch (HttpRequestException e) when (e.StatusCode is null)
            {
                // Name lookup and connection failures carry no status code, which tells them apart
                // from the errors in the next catch.
                throw new RemoteConfigSourceException(FetchFailureReason.Unreachable, $"cannot reach {_uri.AbsoluteUri}: {e.Message}", e);
            }
            catch (HttpRequestException e)
            {
                throw new RemoteConfigSourceException(FetchFailureReason.Unreadable, $"cannot read {_uri.AbsoluteUri}: {e.Message}", e);
            }
            catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
            {
                // HttpClient reports its own timeout as a TaskCanceledException; the filter lets a
                // cancellation asked for by the caller pass through untouched.
                throw new RemoteConfigSourceException(FetchFailureReason.Unreachable, $"{_uri.AbsoluteUri} did not answer within {RequestTimeout.TotalSeconds} s", e);
            }
            return RemoteValuesParser.Parse(body);
        }

        public override void Dispose()
        {
            _client.Dispose();
            base.Dispose();
        }
    }
}
