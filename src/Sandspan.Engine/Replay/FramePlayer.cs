using Sandspan.Engine.Core;

namespace Sandspan.Engine.Replay;

/// <summary>
/// Plays a <see cref="FrameLog"/> into a host built on a <see cref="ReplayClock"/>: before each
/// frame the clock reads what it read then, the window's changes are sent again and the input
/// is queued as it came. Nothing else reaches the host's input.
/// </summary>
public sealed class FramePlayer
{
    private readonly GameHost _host;
    private readonly ReplayClock _clock;
    private readonly FrameLog _log;

    public FramePlayer(GameHost host, FrameLog log)
    {
        _host = host;
        _clock = host.Time.Clock as ReplayClock ?? throw new ArgumentException("A replay runs on a replay clock.", nameof(host));
        _log = log;
        var s = log.Start;
        _clock.Now = s.Time.LastFrameStart;
        host.Time.Restore(s.Time);
        host.Input.Restore(s.Input);
        host.Screen.Resize(s.ScreenWidth, s.ScreenHeight);
        host.Application.isFocused = s.Focused;
        host.Application.isPaused = s.Paused;
    }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    public int FrameCount => _log.FrameCount;

    public bool Finished => Played >= _log.FrameCount;

    /// <summary>Runs the next recorded frame; false when there is none left.</summary>
    public bool Step()
    {
        if (Finished || _host.HasQuit)
        {
            return false;
        }
        var f = _log[Played++];
        _host.Enter();
        _clock.Now = f.Clock;
        if (f.ScreenWidth != _host.Screen.width || f.ScreenHeight != _host.Screen.height)
        {
            _host.Screen.Resize(f.ScreenWidth, f.ScreenHeight);
        }
        if (f.Focused != _host.Application.isFocused)
        {
            _host.SendApplicationFocus(f.Focused);
        }
        if (f.Paused != _host.Application.isPaused)
        {
            _host.SendApplicationPause(f.Paused);
        }
        foreach (var e in f.Input)
        {
            _host.Input.QueueRecorded(e);
        }
        _host.RunFrame();
        return true;
    }
}
