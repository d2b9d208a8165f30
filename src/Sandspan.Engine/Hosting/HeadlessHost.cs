using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Timing;
using Sandspan.Engine.UI;

namespace Sandspan.Engine.Hosting;

/// <summary>
/// Runs real scenes frame by frame without a window: a manual clock advanced by a fixed step
/// (the target frame rate when one is set) and scripted input at screen positions.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock _clock;

    public HeadlessHost(HostOptions? options = null, Action<GameHost>? registerScenes = null)
    {
        options ??= new HostOptions();
        _clock = options.Clock as ManualClock ?? throw new ArgumentException("A headless host runs on a manual clock.", nameof(options));
        Host = new GameHost(options);
        registerScenes?.Invoke(Host);
    }

    public GameHost Host { get; }

    /// <summary>Seconds per frame when the game sets no target frame rate.</summary>
    public double DefaultStep { get; set; } = 1.0 / 60.0;

    /// <summary>Overrides the step; null uses the target frame rate or <see cref="DefaultStep"/>.</summary>
    public double? FixedStep { get; set; }

    public double CurrentStep => FixedStep ?? (Host.Time.TargetFrameRate > 0 ? 1.0 / Host.Time.TargetFrameRate : DefaultStep);

    public int FrameCount => Host.Time.FrameCount;

    public void LoadScene(int buildIndex)
    {
        Host.Enter();
        Host.Scenes.LoadNow(buildIndex);
    }

    public void LoadScene(string name) => LoadScene(Host.Scenes.IndexOf(name));

    /// <summary>Advances the clock by one step and runs a frame.</summary>
    public void Step()
    {
        Host.Enter();
        if (Host.Time.FrameCount > 0)
        {
            _clock.Advance(CurrentStep);
        }
        Host.RunFrame();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var until = _clock.Now + seconds - 1e-9;
        do
        {
            Step();
        }
        while (_clock.Now < until);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Host.Enter();
            if (condition())
            {
                return true;
            }
            Step();
        }
        Host.Enter();
        return condition();
    }

    /// <summary>
    /// Runs frames without advancing the clock until the condition holds, giving work on other
    /// threads (file and network I/O of services) real time to finish; false after
    /// <paramref name="realSeconds"/> of wall time.
    /// </summary>
    public bool WaitWithClockHeld(Func<bool> condition, double realSeconds = 10)
    {
        var saved = FixedStep;
        FixedStep = 0;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < realSeconds)
            {
                Host.Enter();
                if (condition())
                {
                    return true;
                }
                Step();
                Thread.Sleep(1);
            }
            Host.Enter();
            return condition();
        }
        finally
        {
            FixedStep = saved;
        }
    }

    // Scripted input, in screen pixels with y up from the bottom. Each call applies at the next frame.

    public void MoveMouse(Vec2 screen) => Host.Input.QueueMouseMove(screen);

    public void Press(Vec2 screen, int button = 0)
    {
        Host.Input.QueueMouseMove(screen);
        Host.Input.QueueMouseButton(button, true);
    }

    public void Release(Vec2 screen, int button = 0)
    {
        Host.Input.QueueMouseMove(screen);
        Host.Input.QueueMouseButton(button, false);
    }

    /// <summary>Presses, moves in <paramref name="steps"/> frames and releases, one frame per stage.</summary>
    public void Drag(Vec2 from, Vec2 to, int steps = 10)
    {
        Press(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            MoveMouse(Vec2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Release(to);
        Step();
    }

    public void Click(Vec2 screen)
    {
        Press(screen);
        Step();
        Release(screen);
        Step();
    }

    /// <summary>Clicks the centre of a UI element through the pointer, as a player would.</summary>
    public void Click(Component element)
    {
        Host.Enter();
        var rect = element.transform as RectTransform ?? throw new ArgumentException($"{element.name} is not a UI element.", nameof(element));
        var mapping = rect.GetComponentInParent<Canvas>()?.GetMapping() ?? CanvasMapping.Fit(Host.Screen.width, Host.Screen.height);
        Click(mapping.ToScreen(rect.canvasRect.Center));
    }

    /// <summary>Clicks the one active UI element of that name, below <paramref name="root"/> or anywhere.</summary>
    public void Click(string elementName, GameObject? root = null)
    {
        Host.Enter();
        var candidates = root is null ? Host.FindObjectsOfType<RectTransform>() : root.GetComponentsInChildren<RectTransform>();
        Click(candidates.Single(t => t.name == elementName));
    }

    public void KeyDown(KeyCode key) => Host.Input.QueueKey(key, true);

    public void KeyUp(KeyCode key) => Host.Input.QueueKey(key, false);

    public void TapKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void Touch(int finger, Vec2 screen, TouchPhase phase) => Host.Input.QueueTouch(finger, screen, phase);

    public void Dispose() => Host.Shutdown();
}
