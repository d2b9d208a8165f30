using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Timing;

namespace Sandspan.TestSupport;

/// <summary>
/// Fresh hosts for tests, each with its own manual clock. Without a data folder the host makes a
/// temporary one and deletes it when disposed; a given folder belongs to the test.
/// </summary>
public static class TestHosts
{
    public static HeadlessHost Headless(string? dataPath = null, int seed = 1, int width = 540, int height = 960, Action<GameHost>? registerScenes = null) =>
        new(new HostOptions
        {
            Clock = new ManualClock(),
            DataPath = dataPath,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
        }, registerScenes);

    /// <summary>A temporary folder for a test, deleted on dispose.</summary>
    public static TempFolder NewFolder() => new("sandspan-test-");

    /// <summary>A new temporary folder that the test deletes itself (<see cref="TempFolder.Delete"/>).</summary>
    public static string NewDataFolder() => NewFolder().Path;
}
