namespace Sandspan.Engine.Timing;

/// <summary>The frame clock of one host. Read through the static <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private readonly IClock _clock;
    private double _start;
    private double _lastFrameStart;
    private double _frameNow;
    private float _timeScale = 1f;

    public TimeState(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
        _lastFrameStart = _start;
        _frameNow = _start;
    }

    public IClock Clock => _clock;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Frames longer than this count as this long, so a stall does not make the game jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host paces itself to; -1 lets it run free (vsync decides).</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int VSyncCount { get; set; } = 1;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            }
            _timeScale = value;
        }
    }

    /// <summary>
    /// Real seconds from the host's start to the start of this frame. It holds still during a
    /// frame, so game code reads the same real time wherever in the frame it asks, and a
    /// recorded frame start repeats it exactly.
    /// </summary>
    public double RealtimeSinceStartup => _frameNow - _start;

    /// <summary>
    /// Real seconds from the host's start to this moment, read from the clock now. Only for what
    /// happens between frames and outside the game (how long the window was away, when an ad
    /// showed), whose effect on a game reaches it as a recorded event.
    /// </summary>
    public double LiveRealtimeSinceStartup => _clock.Now - _start;

    /// <summary>The clock's reading taken at the start of this frame.</summary>
    public double FrameClockReading => _frameNow;

    internal void BeginFrame()
    {
        var now = _clock.Now;
        _frameNow = now;
        var raw = (float)(now - _lastFrameStart);
        _lastFrameStart = now;
        UnscaledDeltaTime = FrameCount == 0 ? 0f : Math.Min(raw, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        TimeAsDouble += DeltaTime;
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        FrameCount++;
    }

    /// <summary>The figures a later frame builds on, so another host can go on from them exactly.</summary>
    public TimeSnapshot Snapshot() => new(_start, _lastFrameStart, TimeAsDouble, UnscaledTimeAsDouble, FrameCount, _timeScale, MaximumDeltaTime, TargetFrameRate);

    /// <summary>Takes over the figures of another host's clock (a replay that goes on from a recorded start).</summary>
    public void Restore(TimeSnapshot s)
    {
        _start = s.Start;
        _lastFrameStart = s.LastFrameStart;
        _frameNow = s.LastFrameStart;
        TimeAsDouble = s.Time;
        UnscaledTimeAsDouble = s.UnscaledTime;
        FrameCount = s.FrameCount;
        TimeScale = s.TimeScale;
        MaximumDeltaTime = s.MaximumDeltaTime;
        TargetFrameRate = s.TargetFrameRate;
    }
}
