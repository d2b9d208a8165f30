using System.Diagnostics;
using System.Globalization;
using Sandspan.Desktop.Platform;
using Sandspan.Desktop.Rendering;
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Replay;
using Sandspan.Engine.Timing;
using Sandspan.Game.Replays;
using Sandspan.Game.Scenes;

namespace Sandspan.Desktop;

/// <summary>
/// Watching a recorded game in the window: the replay runs in a host of its own at the size it
/// was recorded at, drawn scaled into the window; the window's keys and clicks go to a viewer
/// host of their own (Space or a click pauses, 1, 2 and 4 set the speed, Escape leaves), never
/// into the replayed game nor into the game it was watched from, which runs no frame meanwhile.
/// </summary>
internal static class ReplayWatch
{
    // Recorded frames played in one window frame at most at x1: a game recorded at a higher frame rate than this window's still keeps time.
    private const int MaxStepsPerFrame = 8;

    /// <summary>Reads a replay for this build; null after one log line saying why it is refused (<paramref name="why"/>).</summary>
    public static ReplayFile? Load(string path, Log log, out string? why)
    {
        try
        {
            why = null;
            return ReplayFile.Load(path, ProgramVersion.Text);
        }
        catch (ReplayFormatException e)
        {
            why = e.Message;
            log.Write(LogLevel.Error, $"Replay: {path} cannot be played: {e.Message}.");
            return null;
        }
    }

    /// <summary>
    /// Plays <paramref name="file"/> in the window until the viewer leaves or it is closed (false
    /// then); the window goes back to <paramref name="back"/>, when given, after.
    /// </summary>
    public static bool Play(ReplayFile file, RaylibWindow window, RaylibRenderer renderer, GameHost? back, Func<bool> quitAsked)
    {
        using var viewer = new GameHost(new HostOptions { Clock = new RealClock(), Headless = false });
        var log = back?.Log ?? viewer.Log;
        // The replayed game's own warnings (a replay going off its record) go into the program's log.
        using var run = ReplayRun.Start(file, h => h.Log.AddSink(e =>
        {
            if (e.Level >= LogLevel.Warning)
            {
                log.Write(e.Level, e.Message);
            }
        }));
        log.Write(LogLevel.Info, $"Replay: watching a game of score {file.Score}, {Clock(run.GameSeconds)} long.");
        window.Attach(viewer);
        var speed = 1;
        var paused = false;
        var playhead = 0.0;
        var lastTick = Stopwatch.GetTimestamp();
        var (overlay, caption) = (renderer.Overlay, renderer.Caption);
        renderer.Overlay = null;
        renderer.Caption = () => Caption(run, speed, paused);
        try
        {
            while (!quitAsked())
            {
                viewer.Enter();
                window.Pump();
                viewer.Input.BeginFrame();
                var input = viewer.Input;
                if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Backspace))
                {
                    log.Write(LogLevel.Info, $"Replay: left at {Clock(run.GameSecondsPlayed)} of {Clock(run.GameSeconds)}{(run.Ended is { } end ? $", ended at score {end.Score}" : string.Empty)}.");
                    return true;
                }
                if (input.GetKeyDown(KeyCode.Space) || input.GetMouseButtonDown(0))
                {
                    paused = !paused;
                }
                speed = input.GetKeyDown(KeyCode.Alpha1) ? 1 : input.GetKeyDown(KeyCode.Alpha2) ? 2 : input.GetKeyDown(KeyCode.Alpha4) ? 4 : speed;
                var t0 = Stopwatch.GetTimestamp();
                if (!run.InGame)
                {
                    // The frames before the watched game: caught up as fast as the machine allows.
                    while (!run.InGame && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < 12 && run.Step())
                    {
                    }
                }
                else if (!paused && !run.Finished)
                {
                    // Paced by the recorded clock, so the game runs as fast as it was played
                    // whatever this window's frame rate; a frame that took long here is not made up.
                    playhead += Math.Min(0.25, Stopwatch.GetElapsedTime(lastTick).TotalSeconds) * speed;
                    for (var steps = 0; steps < MaxStepsPerFrame * speed && run.NextFrameSeconds <= playhead && run.Step(); steps++)
                    {
                    }
                    playhead = Math.Min(playhead, run.NextFrameSeconds);
                }
                lastTick = Stopwatch.GetTimestamp();
                run.Host.Enter();
                // Once the game has ended the picture stays on its last frame (a restart's frame would show the cleared board).
                renderer.RenderFitted(run.Host, redraw: run.Ended is null);
                WaitForNextFrame(t0, window.FrameSeconds > 0 ? window.FrameSeconds : 1.0 / 60);
            }
            return false;
        }
        finally
        {
            (renderer.Overlay, renderer.Caption) = (overlay, caption);
            if (back is not null)
            {
                window.Attach(back);
                back.Enter();
            }
        }
    }

    private static string Caption(ReplayRun run, int speed, bool paused)
    {
        if (!run.InGame)
        {
            return $"Replay: catching up ({Percent(run.Frame, run.File.StartFrame)})\nEsc: leave";
        }
        var state = run.Ended is { } end ? $"ended, score {end.Score}" : paused ? "paused" : $"x{speed}";
        return $"Replay {state}  {Clock(run.GameSecondsPlayed)} / {Clock(run.GameSeconds)}\nSpace or click: pause\n1, 2, 4: speed   Esc: leave";
    }

    private static string Percent(int a, int b) => (b <= 0 ? 100 : a * 100 / b).ToString(CultureInfo.InvariantCulture) + "%";

    private static string Clock(double seconds) => TimeSpan.FromSeconds(Math.Floor(seconds)).ToString(@"m\:ss", CultureInfo.InvariantCulture);

    private static void WaitForNextFrame(long start, double seconds)
    {
        var left = seconds - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (left > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        }
    }
}
