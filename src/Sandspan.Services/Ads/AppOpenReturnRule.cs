using System.Globalization;
using Sandspan.Engine.Logging;
using Sandspan.Services.RemoteConfig;

namespace Sandspan.Services.Ads;

/// <summary>
/// When coming back to the game may bring an app-open ad. On a desktop the focus comes and goes
/// whenever the player clicks another window, so a return is the window coming back after it was
/// minimised or hidden (the application pause): and only after a while away, never soon after
/// another full-screen ad, and never while the game is busy with the player (a piece held, a panel
/// open), which the game says through <see cref="GameBusy"/>.
/// </summary>
public sealed class AppOpenReturnRule
{
    /// <summary>Remote key of the least time away, in seconds, after which a return shows an app-open ad.</summary>
    public const string AwayTimeKey = "appOpenAfterAwayTime";

    public const double DefaultAwaySeconds = 240;
    public const double MinAwaySeconds = 0;
    public const double MaxAwaySeconds = 86_400;

    /// <summary>No app-open ad within this many seconds after another full-screen ad closed.</summary>
    public const double QuietSecondsAfterFullScreenAd = 60;

    private double? _hiddenSince;
    private double _lastFullScreenAdSeen = double.NegativeInfinity;
    private bool _fullScreenAdUp;

    /// <summary>Least time away before a return may show an app-open ad; from the remote values.</summary>
    public double AwaySeconds { get; private set; } = DefaultAwaySeconds;

    /// <summary>Set by the game: true while an ad now would get in the player's way.</summary>
    public Func<bool>? GameBusy { get; set; }

    /// <summary>The window was minimised or hidden at real time <paramref name="now"/>.</summary>
    public void OnHidden(double now) => _hiddenSince = now;

    /// <summary>A full-screen ad came up or went; the quiet time counts from when it went.</summary>
    public void OnFullScreenAd(bool showing, double now)
    {
        _fullScreenAdUp = showing;
        _lastFullScreenAdSeen = now;
    }

    /// <summary>Why the window coming back at <paramref name="now"/> shows no app-open ad, or null when it may.</summary>
    public string? RefuseReturn(double now)
    {
        if (_hiddenSince is not { } since)
        {
            return "the window was not minimised";
        }
        var away = now - since;
        if (away < AwaySeconds)
        {
            return string.Create(CultureInfo.InvariantCulture, $"away {away:0} s, less than {AwaySeconds:0} s");
        }
        return RefuseNow(now);
    }

    /// <summary>Why no app-open ad may come up at <paramref name="now"/> (another ad, the game busy), or null.</summary>
    public string? RefuseNow(double now)
    {
        if (_fullScreenAdUp)
        {
            return "another full-screen ad is up";
        }
        if (now - _lastFullScreenAdSeen < QuietSecondsAfterFullScreenAd)
        {
            return string.Create(CultureInfo.InvariantCulture, $"another full-screen ad closed {now - _lastFullScreenAdSeen:0} s ago");
        }
        if (GameBusy?.Invoke() == true)
        {
            return "the player is busy (a piece held or a panel open)";
        }
        return null;
    }

    /// <summary>
    /// Takes the time away from the remote values: a value that is missing, not a number or out of
    /// range leaves the shipped default, with one log line naming the key.
    /// </summary>
    public void ReadRemote(RemoteConfigHandle? handle, Log log)
    {
        AwaySeconds = DefaultAwaySeconds;
        if (handle is null)
        {
            return;
        }
        if (!handle.ContainsKey(AwayTimeKey))
        {
            log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"Remote Config: \"{AwayTimeKey}\" is missing; using {DefaultAwaySeconds:0}."));
            return;
        }
        var text = handle.GetValue(AwayTimeKey).StringValue.Trim();
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is >= MinAwaySeconds and <= MaxAwaySeconds)
        {
            AwaySeconds = seconds;
            return;
        }
        var shown = text.Length > 40 ? text[..40] + "..." : text;
        log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
            $"Remote Config: \"{AwayTimeKey}\" = \"{shown}\" is not a number of seconds from {MinAwaySeconds:0} to {MaxAwaySeconds:0}; using {DefaultAwaySeconds:0}."));
    }
}
