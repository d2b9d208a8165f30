namespace Sandspan.Engine.Timing;

/// <summary>The frame clock of one host. Read through the static <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private readonly IClock _clock;
    private readonly double _start;
    private double _lastFrameStart;
    private float _timeScale = 1f;

    public TimeState(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
        _lastFrameStart = _start;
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

    public double RealtimeSinceStartup => _clock.Now - _start;

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var raw = (float)(now - _lastFrameStart);
        _lastFrameStart = now;
        UnscaledDeltaTime = FrameCount == 0 ? 0f : Math.Min(raw, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        TimeAsDouble += DeltaTime;
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        FrameCount++;
    }
}
