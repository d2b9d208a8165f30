using System.Net.NetworkInformation;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Platform;

/// <summary>Platform services of one host: identity, data folder, links, reachability, quit.</summary>
public sealed class ApplicationState
{
    private readonly GameHost _host;
    private readonly Action<string>? _opener;
    private readonly List<string> _opened = new();

    internal ApplicationState(GameHost host, Action<string>? opener)
    {
        _host = host;
        _opener = opener;
    }

    public string identifier { get; set; } = "com.sandspan.game";
    public string version { get; set; } = "1.0.0";
    public string productName { get; set; } = "Sandspan";
    public string persistentDataPath => _host.DataPath;
    public bool isPlaying => true;
    public bool isFocused { get; internal set; } = true;
    public bool isPaused { get; internal set; }
    public bool isMobilePlatform => false;
    public bool isEditor => false;

    /// <summary>Set by tests or by a setting to force reachability; null asks the operating system.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public NetworkReachability internetReachability => ReachabilityOverride ?? QueryReachability();

    /// <summary>Links that were opened (after validation), oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>Opens a link outside the game. Only http, https and store links pass; others are refused with a log line.</summary>
    public bool OpenURL(string url)
    {
        var safe = UrlPolicy.Validate(url, out var reason);
        if (safe is null)
        {
            _host.Log.Write(LogLevel.Warning, $"OpenURL refused ({reason}): {url}");
            return false;
        }
        _opened.Add(safe);
        try
        {
            _opener?.Invoke(safe);
        }
        catch (Exception e)
        {
            _host.Log.Write(LogLevel.Error, $"OpenURL failed for {safe}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Quits the orderly way at the end of this frame, as closing the window does.</summary>
    public void Quit() => _host.RequestQuit("Application.Quit was called");

    private static NetworkReachability QueryReachability()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }
                var props = ni.GetIPProperties();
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
            return NetworkReachability.NotReachable;
        }
        return NetworkReachability.NotReachable;
    }
}
