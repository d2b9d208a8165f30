using Sandspan.Engine.Timing;

namespace Sandspan.Engine.Core;

/// <summary>What a host is built with. Everything has a default that suits a test.</summary>
public sealed class HostOptions
{
    /// <summary>The time source. Tests pass a <see cref="ManualClock"/>.</summary>
    public IClock Clock { get; init; } = new ManualClock();

    /// <summary>The user's data folder. Null makes a fresh temporary folder, deleted when the host ends.</summary>
    public string? DataPath { get; init; }

    /// <summary>Folder holding the authored assets; defaults to "assets" next to the program.</summary>
    public string? AssetRoot { get; init; }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Seed of the engine's random source; the same seed makes the same run.</summary>
    public int Seed { get; init; } = 1;

    public bool Headless { get; init; } = true;

    /// <summary>
    /// Opens a validated URL outside the game: throws when it cannot start, and its task faults when
    /// the opening fails later. Null records it only (tests, headless runs).
    /// </summary>
    public Func<string, Task>? UrlOpener { get; init; }

    /// <summary>
    /// "assets" beside the program; in a macOS app bundle, where the program sits in
    /// Contents/MacOS, the bundle's Contents/Resources holds them.
    /// </summary>
    public static string DefaultAssetRoot
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "assets");
            var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "assets"));
            return !Directory.Exists(beside) && Directory.Exists(bundled) ? bundled : beside;
        }
    }
}
