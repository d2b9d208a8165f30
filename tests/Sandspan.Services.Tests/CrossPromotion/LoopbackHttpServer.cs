/*
 * Serves the house-ad downloads from a table that maps each path to an answer function. The
 * constructor opens the listener and starts AcceptLoop, which hands every connection to its own
 * Handle task. Handle reads the request head, records the path, looks up the answer and writes it,
 * then closes the connection. Routes may be set or replaced at any time, as the table and the
 * request record are concurrent collections shared by the caller and the handlers. Dispose stops
 * accepting and cancels exchanges still running.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sandspan.Services.Tests.CrossPromotion;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a random port, for the house-ad fetches. Each route
/// answers with fixed bytes or a status; every request is recorded. Stops when disposed, and any
/// connection is bounded by a read timeout.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// Cancelled once, in Dispose. It ends the accept loop and, through linked sources, the
    /// connections still being handled.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Setting a path again replaces its answer from the next request on. The function runs once
    /// per request.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Response>> _routes = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        // Port 0 makes the system choose a free port, so it can be read only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Paths requested so far, oldest first.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>
    /// Paths are compared exactly as sent, so a query string would count as part of the path.
    /// </summary>
    public int CountOf(string path) => _requests.Count(p => p == path);

    public void Serve(string path, byte[] body, string contentType = "application/octet-stream") =>
        _routes[path] = () => new Response(200, body, contentType);

    public void Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text), "application/json");

    public void Fail(string path, int status = 503) => _routes[path] = () => new Response(status, Encoding.UTF8.GetBytes("unavailable"), "text/plain");

    /// <summary>Accepts the request and never answers (until the connection's own bound runs out).</summary>
    public void Hang(string path) => _routes[path] = () => new Response(0, [], string.Empty);

    /// <summary>Answers with a redirect to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location, int status = 302) =>
        _routes[path] = () => new Response(status, [], "text/plain") { Location = location };

    /// <summary>Answers from a function, so a test can change the answer between tries.</summary>
    public void Route(string path, Func<Response> answer) => _routes[path] = answer;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            // Not awaited, so that a connection left hanging doesn't keep others from being
            // accepted.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                // One limit of five seconds covers the whole exchange: reading the head, a
                // deliberate hang and writing the answer.
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                var stream = client.GetStream();
                var head = await ReadHead(stream, timeout.Token);
                if (head is null)
                {
                    return;
                }
                // A line such as "GET /a.png HTTP/1.1" splits into three parts, of which the
                // second is the path.
                var requestLine = head.Split("\r\n")[0].Split(' ');
                var path = requestLine.Length > 1 ? requestLine[1] : "/";
                // Recorded before the answer is chosen, so requests that hang or end in a 404 are
                // counted too.
                _requests.Enqueue(path);
                var response = _routes.TryGetValue(path, out var answer) ? answer() : new Response(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
                if (response.Status == 0)
                {
                    // Status 0 marks a route set by Hang. The delay can end only through
                    // cancellation, which throws, so no header with status 0 is ever written.
                    await Task.Delay(Timeout.Infinite, timeout.Token);
                }
                // Each connection carries a single exchange, hence "Connection: close".
                // Content-Length is taken from the body's byte count, and Location appears only
                // when the route set one.
                var header = $"HTTP/1.1 {response.Status} {(response.Status == 200 ? "OK" : "Error")}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\n{(response.Location is null ? string.Empty : $"Location: {response.Location}\r\n")}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), timeout.Token);
                await stream.WriteAsync(response.Body, timeout.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Returns the text up to and including the blank line that ends the head, plus anything read
    /// along with it. It returns null if the client closes first or the head doesn't end within
    /// 8192 bytes, and the connection is then dropped unrecorded.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[8192];
        var total = 0;
        while (total < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(total), token);
            if (read == 0)
            {
                return null;
            }
            total += read;
            // Everything received so far is decoded again after each read, because the blank line
            // may be split across two reads.
            var text = Encoding.ASCII.GetString(buffer, 0, total);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return text;
            }
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelling comes before stopping the listener, so that the accept loop sees the request
        // to stop when its pending call fails and returns quietly.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }

    /// <summary>
    /// Status 0 is not an HTTP status but tells Handle to stay silent until its time runs out.
    /// </summary>
    internal sealed record Response(int Status, byte[] Body, string ContentType)
    {
        public string? Location { get; init; }
    }
}
