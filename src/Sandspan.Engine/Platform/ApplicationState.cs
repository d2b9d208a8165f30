using System.Collections.Concurrent;
using System.Net.NetworkInformation;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Platform;

/// <summary>Platform services of one host: identity, data folder, links, reachability, quit.</summary>
public sealed class ApplicationState
{
    private readonly GameHost _host;
    private readonly Func<string, Task>? _opener;
    private readonly List<string> _opened = new();
    private readonly ConcurrentQueue<string> _failedLinks = new();
    private readonly LinkNotice _notice = new();
    private bool _paused;
    private double? _pauseBegan;

    internal ApplicationState(GameHost host, Func<string, Task>? opener)
    {
        _host = host;
        _opener = opener;
        // Failures come back from the opener's own task; the notice is shown on the main thread,
        // at a frame's start, before whatever samples what covers the window for that frame.
        host.AddFrameHook(FramePhase.FrameStart, ShowFailedLinks);
    }

    public string identifier { get; set; } = "com.sandspan.game";
    public string version { get; set; } = "1.0.0";
    public string productName { get; set; } = "Sandspan";
    public string persistentDataPath => _host.DataPath;
    public bool isPlaying => true;
    public bool isFocused { get; internal set; } = true;
    public bool isPaused
    {
        get => _paused;
        internal set
        {
            if (value && !_paused)
            {
                pausedSince = _pauseBegan ?? _host.Time.LiveRealtimeSinceStartup;
            }
            _pauseBegan = null;
            _paused = value;
        }
    }

    /// <summary>Real time (seconds since the start) at which the application was last paused; NaN before any pause.</summary>
    public double pausedSince { get; private set; } = double.NaN;

    /// <summary>
    /// For a back end that learns of a pause late (the game could not run a frame while its
    /// window was minimised): the next pause began at <paramref name="realtime"/>, not now.
    /// </summary>
    public void PauseBeganAt(double realtime) => _pauseBegan = realtime;
    public bool isMobilePlatform => false;
    public bool isEditor => false;

    /// <summary>Set by tests or by a setting to force reachability; null asks the operating system.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public NetworkReachability internetReachability => ReachabilityOverride ?? QueryReachability();

    /// <summary>Links that were opened (after validation), oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>Names of the message that a link could not be opened, and of its OK button.</summary>
    public const string LinkNoticeName = Sandspan.Engine.Platform.LinkNotice.CanvasName;
    public const string LinkNoticeOkName = Sandspan.Engine.Platform.LinkNotice.OkButtonName;

    /// <summary>The address of the link that could not be opened, as the message on screen shows it; null when none is up.</summary>
    public string? LinkNotice => _notice.Shown;

    /// <summary>The message that a link could not be opened is up (it covers the window and takes the pointer).</summary>
    public bool LinkNoticeUp => _notice.IsUp;

    /// <summary>
    /// Opens a link outside the game. Only http, https and store links pass; others are refused with
    /// a log line. A link that is refused or cannot be opened (no browser, the opener failing now or
    /// later) puts a message with its address on screen; false when that is known at once.
    /// </summary>
    public bool OpenURL(string url)
    {
        var safe = UrlPolicy.Validate(url, out var reason);
        if (safe is null)
        {
            Fail(url ?? string.Empty, $"OpenURL refused ({reason}): {Shorten(url)}");
            return false;
        }
        _opened.Add(safe);
        if (_opener is null)
        {
            return true;
        }
        Task opening;
        try
        {
            opening = _opener(safe);
        }
        catch (Exception e)
        {
            Fail(safe, $"OpenURL failed for {Shorten(safe)}: {e.Message}");
            return false;
        }
        opening.ContinueWith(t => Fail(safe, $"OpenURL failed for {Shorten(safe)}: {t.Exception!.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return true;
    }

    // Any thread: the line now, the message at the start of the next frame.
    private void Fail(string url, string line)
    {
        _host.Log.Write(LogLevel.Warning, line);
        _failedLinks.Enqueue(url);
    }

    private void ShowFailedLinks()
    {
        while (_failedLinks.TryDequeue(out var url))
        {
            _notice.Show(url);
        }
    }

    private static string Shorten(string? url) => url is null ? string.Empty : url.Length <= 300 ? url : url[..300] + "...";

    /// <summary>Quits the orderly way at the end of this frame, as closing the window does.</summary>
    public void Quit() => _host.RequestQuit("Application.Quit was called");

    private static NetworkReachability QueryReachability()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                // Loopback and tunnel adapters can be up without a physical network, so they do
                // not count.
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }
                var props = ni.GetIPProperties();
                // An adapter needs at least one non-loopback address. The first that qualifies
                // decides the answer, so with Wi-Fi listed ahead of a mobile adapter the result is
                // local area.
                if (props.UnicastAddresses.Any(a => !System.Net.IPAddress.IsLoopback(a.Address)))
                {
                    return ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // A failed adapter query is reported as offline instead of reaching the caller.
            return NetworkReachability.NotReachable;
        }
        return NetworkReachability.NotReachable;
    }
}
