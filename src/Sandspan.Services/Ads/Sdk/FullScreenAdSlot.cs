namespace Sandspan.Services.Ads.Sdk;

/// <summary>The full-screen ad that is up: what the overlay card shows and how it is closed.</summary>
public sealed class FullScreenAdSlot
{
    private readonly Action _close;
    private readonly Action _click;

    internal FullScreenAdSlot(string network, AdFormat format, string unitId, string filler, double openedAt, double duration, Action close, Action click)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
        Filler = filler;
        OpenedAt = openedAt;
        Duration = duration;
        _close = close;
        _click = click;
    }

    public string Network { get; }
    public AdFormat Format { get; }
    public string UnitId { get; }
    public string Filler { get; }

    /// <summary>Real time at which the ad opened.</summary>
    public double OpenedAt { get; }

    public double Duration { get; }

    /// <summary>Seconds left on the countdown at real time <paramref name="now"/>.</summary>
    public double Remaining(double now) => Math.Max(0, OpenedAt + Duration - now);

    /// <summary>The player closes the ad (a rewarded ad closed before its countdown ends earns nothing).</summary>
    public void Close() => _close();

    /// <summary>The player taps the ad itself.</summary>
    public void Click() => _click();
}
