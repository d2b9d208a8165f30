using Sandspan.Engine.Core;
using static Sandspan.Engine.Input.InputState;

namespace Sandspan.Engine.Replay;

/// <summary>
/// Records what reaches a host from outside at each frame: the clock's reading, the input
/// events, the window's size, focus and pause. One per host; <see cref="Begin"/> starts a fresh
/// log between two frames (the state the host is in then is the log's start).
/// </summary>
public sealed class FrameRecorder
{
    private readonly GameHost _host;
    private InputEvent[] _input = Array.Empty<InputEvent>();

    private FrameRecorder(GameHost host)
    {
        _host = host;
        host.Input.Recorder = events => _input = events;
        host.AddFrameHook(FramePhase.FrameStart, OnFrameStart);
    }

    /// <summary>The log being written; null before the first <see cref="Begin"/> and after <see cref="Stop"/>.</summary>
    public FrameLog? Log { get; private set; }

    public static FrameRecorder Of(GameHost host) => HostLocal<FrameRecorder>.GetOrAdd(host, static h => new FrameRecorder(h));

    /// <summary>Starts a new log from the host's state now; call it between frames (a scene being built counts).</summary>
    public FrameLog Begin()
    {
        var h = _host;
        Log = FrameLog.Recording(new FrameLogStart(h.Time.Snapshot(), h.Input.Snapshot(), h.Screen.width, h.Screen.height, h.Application.isFocused, h.Application.isPaused));
        return Log;
    }

    public void Stop() => Log = null;

    private void OnFrameStart()
    {
        var input = _input;
        _input = Array.Empty<InputEvent>();
        var h = _host;
        Log?.Add(new RecordedFrame(h.Time.FrameClockReading, h.Screen.width, h.Screen.height, h.Application.isFocused, h.Application.isPaused, input));
    }
}
