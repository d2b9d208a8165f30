using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Timing;

namespace Sandspan.TestSupport;

/// <summary>Fresh hosts for tests: each with its own manual clock and temporary data folder.</summary>
public static class TestHosts
{
    public static HeadlessHost Headless(string? dataPath = null, int seed = 1, int width = 540, int height = 960, Action<GameHost>? registerScenes = null) =>
        new(new HostOptions
        {
            Clock = new ManualClock(),
            DataPath = dataPath ?? NewDataFolder(),
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
        }, registerScenes);

    public static string NewDataFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "sandspan-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
