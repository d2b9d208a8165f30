/*
 * Builds the overlay text afresh on each call from the host's step probe and the current pixel
 * world, and changes neither itself.
 */
using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Game.Autoplay;
using Sandspan.Game.Board;

namespace Sandspan.Desktop;

/// <summary>The lines of the F3 overlay: frame time, the world's step time, awake pixels, the draw and wake-up queues.</summary>
public static class DebugFigures
{
    public static string Compose(GameHost host, double lastFrameMs)
    {
        var probe = HostLocal<WorldStepProbe>.Get(host);
        var world = DevaZare.Instance?.SandWorld?.PixelWorld;
        var awake = 0;
        var queued = 0;
        var wakeUps = 0;
        // Without a loaded world the three counts stay 0, so the overlay also works in scenes that
        // have no board.
        if (world is { LoadSucceeded: true })
        {
            queued = world.GetAllPixelsToDraw().Count;
            wakeUps = world.QueuedWakeUps;
            // Visits the whole buffer by reference, without copying pixels; the cost grows with
            // the board's size.
            foreach (ref readonly var p in world.SimulationBuffer.AsSpan())
            {
                if (p.hasValue != 0 && p.IsAwake())
                {
                    awake++;
                }
            }
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"frame {lastFrameMs:0.0} ms\nworld step {probe?.LastStepMs ?? 0:0.0} ms\nawake pixels {awake}\ndraw queue {queued}\nwake-up queue {wakeUps}");
    }
}
