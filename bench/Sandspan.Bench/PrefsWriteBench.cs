using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;

namespace Sandspan.Bench;

/// <summary>
/// What saving preferences costs the frame that changed them (a value set and the end-of-frame
/// flush) against what the whole write costs, with a large saved board among the values.
/// </summary>
internal static class PrefsWriteBench
{
    public static (Figure FrameMs, Figure WriteMs) Measure(int warmup, int runs)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sandspan-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var now = 0.0;
            var store = new PrefsStore(Path.Combine(folder, "prefs.json"), new Log(), () => now);
            for (var i = 0; i < 2000; i++)
            {
                store.SetInt("Key" + i, i);
            }
            store.SetString("SavedBoard", new string('7', 2 << 20));
            store.Flush();
            var value = 0;
            // Each frame is far enough from the last write that a new one is due.
            var frame = Interleaved.Measure(warmup, runs, new Timed("frame", () =>
            {
                store.SetInt("Coins", ++value);
                store.FlushIfDirty();
            }, UntimedSetup: () =>
            {
                store.WaitIdle(TimeSpan.FromSeconds(30));
                now += 1;
            }))["frame"];
            store.WaitIdle(TimeSpan.FromSeconds(30));
            var write = Interleaved.Measure(warmup, runs, new Timed("write", store.Flush, UntimedSetup: () => store.SetInt("Coins", ++value)))["write"];
            return (frame, write);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
