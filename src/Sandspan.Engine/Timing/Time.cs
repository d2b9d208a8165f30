using Sandspan.Engine.Core;

namespace Sandspan.Engine.Timing;

/// <summary>Frame time of the running host, with the names game code is used to.</summary>
public static class Time
{
    private static TimeState State => GameHost.Require().Time;

    /// <summary>Seconds of the current frame, scaled by <see cref="timeScale"/>.</summary>
    public static float deltaTime => State.DeltaTime;
    public static float unscaledDeltaTime => State.UnscaledDeltaTime;
    public static float time => (float)State.TimeAsDouble;
    public static float unscaledTime => (float)State.UnscaledTimeAsDouble;
    public static float realtimeSinceStartup => (float)State.RealtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => State.RealtimeSinceStartup;
    public static int frameCount => State.FrameCount;

    public static float timeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static int targetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static int vSyncCount
    {
        get => State.VSyncCount;
        set => State.VSyncCount = value;
    }
}
