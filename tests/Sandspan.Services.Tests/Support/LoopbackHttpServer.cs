using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sandspan.Services.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a port of the system's choosing. It answers each
/// request through <see cref="Handler"/>, closes every connection after one answer, and stops by
/// itself after a request budget or a lifetime, whichever comes first. Besides plain answers it
/// can redirect, answer slowly, and send a body far larger than any client should accept. Its own
/// bounds (the lifetime, one connection's time) only end a test that went wrong: they are far
/// beyond what a loaded machine takes, so they never decide an outcome.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop;
    private readonly Task _loop;
    private int _budget;

    /// <summary>Longest time one connection is served before it is dropped.</summary>
    public static readonly TimeSpan ConnectionBound = TimeSpan.FromSeconds(120);

    // Bound and never listening: connecting to it is refused, and no other server can take its port.
    private static readonly Lazy<Socket> Refusing = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    public LoopbackHttpServer(Func<LoopbackRequest, LoopbackResponse> handler, int maxRequests = 500, double lifetimeSeconds = 900)
    {
        Handler = handler;
        _budget = maxRequests;
        _stop = new CancellationTokenSource(TimeSpan.FromSeconds(lifetimeSeconds));
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Swap it to change what the server says (down, up, other content).</summary>
    public Func<LoopbackRequest, LoopbackResponse> Handler { get; set; }

    public ConcurrentQueue<LoopbackRequest> Requests { get; } = new();

    /// <summary>
    /// An address on which nothing listens: connections to it are refused at once. Its port stays
    /// taken for the whole test run, so no server started meanwhile (in this or any process) can
    /// be given it and answer.
    /// </summary>
    public static string UnreachableUrl() => $"http://127.0.0.1:{((IPEndPoint)Refusing.Value.LocalEndPoint!).Port}/config.json";

    public static LoopbackResponse Json(string body) => new(200, body);

    /// <summary>A redirect to <paramref name="location"/>, which may be any text (another scheme, a relative path).</summary>
    public static LoopbackResponse Redirect(string location, int status = 302) =>
        new(status, string.Empty) { Headers = new Dictionary<string, string> { ["Location"] = location } };

    /// <summary>The answer after a delay of real time.</summary>
    public static LoopbackResponse Slow(TimeSpan delay, string body) => new(200, body) { Delay = delay };

    /// <summary>A 200 with a body of bytes (an image).</summary>
    public static LoopbackResponse Bytes(byte[] body, string contentType) => new(200, string.Empty) { Payload = body, ContentType = contentType };

    /// <summary>Takes the request and never answers, until the connection's own bound closes it.</summary>
    public static LoopbackResponse NoAnswer() => new(0, string.Empty) { Silent = true };

    /// <summary>A 200 whose body has <paramref name="bytes"/> bytes of JSON-looking text, sent in pieces.</summary>
    public static LoopbackResponse Huge(long bytes) => new(200, string.Empty) { HugeBytes = bytes };

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested && Interlocked.Decrement(ref _budget) >= 0)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                // Each connection on its own, so one slow answer does not hold the others back.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            await Serve(client).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                        {
                            // A client that hung up (a timed-out request) does not end the server.
                        }
                    }
                });
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            _listener.Stop();
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ConnectionBound);
        var stream = client.GetStream();
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd;
        while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(buffer.ToArray(), 0, headerEnd);
        var lines = head.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var length = 0;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line[(colon + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        while (buffer.Count < headerEnd + 4 + length)
        {
            var n = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var body = Encoding.UTF8.GetString(buffer.ToArray(), headerEnd + 4, length);
        var request = new LoopbackRequest(requestLine[0], requestLine.Length > 1 ? requestLine[1] : "/", body);
        Requests.Enqueue(request);
        LoopbackResponse response;
        try
        {
            response = Handler(request);
        }
        catch (Exception e)
        {
            response = new LoopbackResponse(500, e.Message);
        }
        if (response.Silent)
        {
            await Task.Delay(Timeout.Infinite, timeout.Token).ConfigureAwait(false);
        }
        if (response.Delay > TimeSpan.Zero)
        {
            await Task.Delay(response.Delay, _stop.Token).ConfigureAwait(false);
        }
        var payload = response.Payload ?? Encoding.UTF8.GetBytes(response.Body);
        var bodyLength = response.HugeBytes > 0 ? response.HugeBytes : payload.Length;
        var extra = new StringBuilder();
        foreach (var (name, value) in response.Headers ?? new Dictionary<string, string>())
        {
            extra.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        var header = $"HTTP/1.1 {response.Status} X\r\nContent-Type: {response.ContentType}\r\nContent-Length: {bodyLength}\r\n{extra}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), timeout.Token).ConfigureAwait(false);
        if (response.HugeBytes > 0)
        {
            var piece = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
            for (long sent = 0; sent < response.HugeBytes; sent += piece.Length)
            {
                // A client that gives up closes the connection, which ends this loop with an IOException.
                await stream.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, response.HugeBytes - sent)), _stop.Token).ConfigureAwait(false);
            }
        }
        else
        {
            await stream.WriteAsync(payload, timeout.Token).ConfigureAwait(false);
        }
        await stream.FlushAsync(timeout.Token).ConfigureAwait(false);
    }

    private static int IndexOfHeaderEnd(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
        {
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}

internal sealed record LoopbackRequest(string Method, string Path, string Body);

internal sealed record LoopbackResponse(int Status, string Body)
{
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    public TimeSpan Delay { get; init; }

    public long HugeBytes { get; init; }

    /// <summary>The body as bytes, in place of <see cref="Body"/>.</summary>
    public byte[]? Payload { get; init; }

    public string ContentType { get; init; } = "application/json";

    /// <summary>No answer at all.</summary>
    public bool Silent { get; init; }
}
