using System.Diagnostics;
using System.Globalization;
using Sandspan.Desktop.Platform;
using Sandspan.Desktop.Rendering;
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Replay;
using Sandspan.Game.Replays;

namespace Sandspan.Desktop;

/// <summary>
/// Watching a recorded game in the window: the replay runs in a host of its own, drawn in place
/// of the game; the viewer's keys and clicks go to the controls only (Space or a click pauses,
/// 1, 2 and 4 set the speed, Escape leaves), never into the replayed game.
/// </summary>
internal static class ReplayWatch
{
    /// <summary>Reads a replay for this build; null after one log line saying why it is refused.</summary>
    public static ReplayFile? Load(string path, Log log)
    {
        try
        {
            return ReplayFile.Load(path, ProgramVersion.Text);
        }
        catch (ReplayFormatException e)
        {
            log.Write(LogLevel.Error, $"Replay: {path} cannot be played: {e.Message}.");
            return null;
        }
    }

    /// <summary>Plays <paramref name="file"/> in the window; input reaches <paramref name="viewer"/>'s state only. False when the window was closed.</summary>
    public static bool Play(ReplayFile file, RaylibWindow window, RaylibRenderer renderer, GameHost viewer, Func<bool> quitAsked)
    {
        using var run = ReplayRun.Start(file);
        var speed = 1;
        var paused = false;
        var overlay = renderer.Overlay;
        renderer.Overlay = () => Caption(run, speed, paused);
        try
        {
            while (!quitAsked())
            {
                window.Pump();
                viewer.Enter();
                viewer.Input.BeginFrame();
                var input = viewer.Input;
                if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Backspace))
                {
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
                    for (var i = 0; i < speed && run.Step(); i++)
                    {
                    }
                }
                run.Host.Enter();
                renderer.Render(run.Host);
                viewer.Enter();
                WaitForNextFrame(t0, window.FrameSeconds > 0 ? window.FrameSeconds : 1.0 / 60);
            }
            return false;
        }
        finally
        {
            renderer.Overlay = overlay;
            viewer.Enter();
        }
    }

    private static string Caption(ReplayRun run, int speed, bool paused)
    {
        if (!run.InGame)
        {
            return $"Replay: catching up ({Percent(run.Frame, run.File.StartFrame)})";
        }
        var state = run.Ended is { } end ? $"ended: score {end.Score}" : paused ? "paused" : $"x{speed}";
        return $"Replay {state}  {Clock(run.GameFramesPlayed)} / {Clock(run.GameFrames)}\nSpace or click: pause   1 2 4: speed   Esc: leave";
    }

    private static string Percent(int a, int b) => (b <= 0 ? 100 : a * 100 / b).ToString(CultureInfo.InvariantCulture) + "%";

    // Frames shown as the time they take at 60 a second.
    private static string Clock(int frames) => TimeSpan.FromSeconds(frames / 60).ToString(@"m\:ss", CultureInfo.InvariantCulture);

    private static void WaitForNextFrame(long start, double seconds)
    {
        var left = seconds - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (left > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        }
    }
}
