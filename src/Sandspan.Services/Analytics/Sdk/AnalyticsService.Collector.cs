using System.Net;
using System.Text;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;

namespace Sandspan.Services.Analytics.Sdk;

// Sending queued events to the collector: one batch at a time, in order, over HTTP POST. A failed
// batch stays queued and is tried again after a backoff on the game's real-time clock.
public sealed partial class AnalyticsService
{
    public const int BatchSize = 50;
    public const double FirstBackoffSeconds = 1;
    public const double MaxBackoffSeconds = 60;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly Collector? _collector;

    /// <summary>True when a collector address is set and understood.</summary>
    public bool HasCollector => _collector is not null;

    /// <summary>Events still waiting for the collector.</summary>
    public bool HasQueuedEvents => _collector?.HasPending ?? false;

    /// <summary>Events the collector refused for their content and that were dropped, this run.</summary>
    public int DroppedEvents => _collector is { } c ? Volatile.Read(ref c.Dropped) : 0;

    /// <summary>True while a batch is on its way.</summary>
    public bool IsSending => _collector is { } c && Volatile.Read(ref c.Sending) != 0;

    public void AttachTo(GameHost host)
    {
        if (_collector is null)
        {
            return;
        }
        _collector.Realtime = () => host.Time.RealtimeSinceStartup;
        host.AddFrameHook(FramePhase.AfterInput, PumpCollector);
    }

    /// <summary>Starts sending the next batch when one is waiting and no backoff is running.</summary>
    public void PumpCollector()
    {
        if (_collector is not { } c || _disposed || Volatile.Read(ref c.Sending) != 0 || c.Queue is null || !c.Queue.HasPending)
        {
            return;
        }
        var now = c.Realtime();
        if (now < c.NextAttempt)
        {
            return;
        }
        Interlocked.Exchange(ref c.Sending, 1);
        _ = Task.Run(async () =>
        {
            try
            {
                await SendBatchAsync(c).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Exchange(ref c.Sending, 0);
            }
        });
    }

    private Collector? CreateCollector(string? url)
    {
        if (url is null)
        {
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Write(LogLevel.Error, $"Analytics service: the collector address \"{LogText.Clip(url)}\" is not an http(s) URL; events stay on this machine.");
            return null;
        }
        // Opened on a worker: recovering a large queue left by a crash must not cost a frame.
        var collector = new Collector(uri);
        collector.Open(_dataPath, _log);
        return collector;
    }

    private async Task SendBatchAsync(Collector c)
    {
        var queue = c.Queue!;
        var (lines, end) = queue.Peek(BatchSize);
        if (lines.Count == 0)
        {
            queue.Confirm(end);
            return;
        }
        var body = new StringBuilder("{\"events\":[");
        body.AppendJoin(',', lines).Append("]}");
        string? failure;
        var drop = false;
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, c.Url) { Content = content };
            // Only the status counts: whatever body the collector sends back is never downloaded.
            using var response = await c.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, c.Stop.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                failure = null;
            }
            else if (status is >= 300 and < 400)
            {
                // Not followed: a redirected POST turns into a GET that "succeeds" with the events lost.
                failure = $"the collector answered {status} (a redirect, which is not followed)";
            }
            else
            {
                failure = $"the collector answered {status}";
                // Only an answer that rejects the batch itself drops it (it would block the queue for
                // good); a missing key, a wrong address or a busy collector says nothing about the
                // events, which wait and are sent again after a backoff.
                drop = response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity;
            }
        }
        catch (HttpRequestException e)
        {
            failure = "the collector is unreachable: " + e.Message;
        }
        catch (TaskCanceledException) when (!c.Stop.IsCancellationRequested)
        {
            failure = $"the collector did not answer within {RequestTimeout.TotalSeconds} s";
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            failure = $"sending failed ({e.GetType().Name}: {e.Message})";
        }
        if (failure is null || drop)
        {
            if (drop)
            {
                Interlocked.Add(ref c.Dropped, lines.Count);
                _log.Write(LogLevel.Error, $"Analytics service: {LogText.ClipRuns(failure)}; {lines.Count} events refused by the collector were dropped.");
            }
            queue.Confirm(end);
            c.Failures = 0;
            c.NextAttempt = 0;
            return;
        }
        c.Failures++;
        var backoff = Math.Min(MaxBackoffSeconds, FirstBackoffSeconds * Math.Pow(2, c.Failures - 1));
        c.NextAttempt = c.Realtime() + backoff;
        if (c.Failures == 1)
        {
            _log.Write(LogLevel.Warning, $"Analytics service: {LogText.ClipRuns(failure)}; events stay queued and are sent again later.");
        }
    }

    private sealed class Collector : IDisposable
    {
        public readonly Uri Url;
        private readonly object _gate = new();
        private readonly List<string> _early = new();
        private CollectorQueue? _queue;
        private bool _failed;
        public readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = RequestTimeout };
        public readonly CancellationTokenSource Stop = new();
        public Func<double> Realtime = () => 0;
        public int Sending;
        public int Dropped;
        public int Failures;
        public double NextAttempt;

        public Collector(Uri url) => Url = url;

        /// <summary>The queue once it is open; null before, or when it cannot be opened.</summary>
        public CollectorQueue? Queue
        {
            get
            {
                lock (_gate)
                {
                    return _queue;
                }
            }
        }

        public bool HasPending
        {
            get
            {
                lock (_gate)
                {
                    return _early.Count > 0 || (_queue?.HasPending ?? false);
                }
            }
        }

        public void Open(string dataPath, Log log) => _ = Task.Run(() =>
        {
            try
            {
                var queue = new CollectorQueue(dataPath);
                lock (_gate)
                {
                    foreach (var line in _early)
                    {
                        queue.Append(line);
                    }
                    _early.Clear();
                    _queue = queue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate)
                {
                    _failed = true;
                    _early.Clear();
                }
                log.Write(LogLevel.Error, $"Analytics service: cannot open the collector queue: {e.Message}; events stay on this machine.");
            }
        });

        /// <summary>Queues an event line; lines that come before the queue is open wait in memory for it.</summary>
        public void Append(string line)
        {
            lock (_gate)
            {
                if (_queue is { } queue)
                {
                    queue.Append(line);
                }
                else if (!_failed)
                {
                    _early.Add(line);
                }
            }
        }

        public void Dispose()
        {
            Stop.Cancel();
            Client.Dispose();
        }
    }
}
