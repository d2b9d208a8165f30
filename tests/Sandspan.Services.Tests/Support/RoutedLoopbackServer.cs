using System.Collections.Concurrent;

namespace Sandspan.Services.Tests.Support;

/// <summary>
/// The loopback server with an answer per path, for tests that serve many files (the house ads'
/// data file and images): fixed bytes, a failure status, a redirect, no answer, or a function
/// that may change between tries. Every requested path is recorded.
/// </summary>
internal sealed class RoutedLoopbackServer : IDisposable
{
    private readonly ConcurrentDictionary<string, Func<LoopbackResponse>> _routes = new();
    private readonly LoopbackHttpServer _server;

    public RoutedLoopbackServer() => _server = new LoopbackHttpServer(Answer, maxRequests: 100_000, lifetimeSeconds: 1800);

    public string Url(string path) => _server.Url(path);

    /// <summary>Paths requested so far, oldest first.</summary>
    public IReadOnlyList<string> Requests => _server.Requests.Select(r => r.Path).ToArray();

    public int CountOf(string path) => _server.Requests.Count(r => r.Path == path);

    public void Serve(string path, byte[] body, string contentType = "application/octet-stream") =>
        _routes[path] = () => LoopbackHttpServer.Bytes(body, contentType);

    public void Serve(string path, string text) => _routes[path] = () => LoopbackHttpServer.Json(text);

    public void Fail(string path, int status = 503) => _routes[path] = () => new LoopbackResponse(status, "unavailable") { ContentType = "text/plain" };

    public void Hang(string path) => _routes[path] = LoopbackHttpServer.NoAnswer;

    public void Redirect(string path, string location, int status = 302) => _routes[path] = () => LoopbackHttpServer.Redirect(location, status);

    /// <summary>Answers from a function, so a test can change the answer between tries.</summary>
    public void Route(string path, Func<LoopbackResponse> answer) => _routes[path] = answer;

    private LoopbackResponse Answer(LoopbackRequest request) =>
        _routes.TryGetValue(request.Path, out var answer) ? answer() : new LoopbackResponse(404, "not found") { ContentType = "text/plain" };

    public void Dispose() => _server.Dispose();
}
