namespace Sandspan.Sand.World;

// Pause, single steps and speed. Every step is the same step (the same fixed time step, the
// left-right order alternating step by step), so N steps give the same world at any speed, in
// one frame or spread over many; only how many steps a frame runs changes.
public sealed partial class PixelWorld
{
    /// <summary>Most steps one frame may run at any speed.</summary>
    public const float MaxSpeed = 8f;

    private bool _paused;
    private float _speed = 1f;
    private int _stepsAsked;

    /// <summary>Steps run since the level finished loading; its parity sets the step's left-right order.</summary>
    public int StepsSinceLevelLoad { get; private set; }

    /// <summary>
    /// While paused no time passes for the world and it steps only when asked
    /// (<see cref="StepOnce"/>); drawing and rendering go on. Resuming starts the step clock afresh.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused != value)
            {
                _paused = value;
                restartStepClock();
            }
        }
    }

    /// <summary>
    /// Steps per second as a share of <see cref="FrameRate"/>: 0.25 runs a quarter of them, 2 or 4
    /// run two or four in a frame (with <see cref="LimitToApplicationFrameRate"/> at most that many).
    /// </summary>
    public float Speed
    {
        get => _speed;
        set
        {
            var speed = float.IsFinite(value) ? Math.Clamp(value, 1f / 64f, MaxSpeed) : 1f;
            if (speed != _speed)
            {
                _speed = speed;
                restartStepClock();
            }
        }
    }

    /// <summary>Steps the next frame runs on top of those its time gives (paused: only these).</summary>
    public int StepsAsked => _stepsAsked;

    /// <summary>Asks for one more step in the next frame, paused or not.</summary>
    public void StepOnce() => _stepsAsked++;

    private int maxStepsPerFrame => Math.Max(1, (int)MathF.Ceiling(_speed));

    /// <summary>The world's time for a frame of <paramref name="frameTime"/> seconds.</summary>
    private float worldTime(float frameTime) => _paused ? 0f : frameTime * _speed;

    private int takeAskedSteps()
    {
        var n = _stepsAsked;
        _stepsAsked = 0;
        return n;
    }

    /// <summary>Forgets steps owed from earlier frames, so that a new speed or a resume starts even.</summary>
    private void restartStepClock()
    {
        var owed = TimeSinceLevelLoad - FixedTime;
        if (owed >= FixedDeltaTime)
        {
            FixedTime = TimeSinceLevelLoad - (owed % FixedDeltaTime);
        }
    }
}
