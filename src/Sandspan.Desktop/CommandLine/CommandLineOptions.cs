namespace Sandspan.Desktop.CommandLine;

/// <summary>What the command line asked for. Everything has the default a player expects.</summary>
public sealed class CommandLineOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; set; }

    /// <summary>PNG of the last frame, written before exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The data folder; null uses the user's default.</summary>
    public string? DataDir { get; set; }

    public int? Seed { get; set; }
    public bool Headless { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;

    /// <summary>A named scene to start in place of the splash scene.</summary>
    public string? Scene { get; set; }

    public string? StatsPath { get; set; }

    /// <summary>The bot plays the game through pointer input.</summary>
    public bool Autoplay { get; set; }

    /// <summary>With <see cref="Autoplay"/>: the bot plays with the keyboard controls instead of the pointer.</summary>
    public bool AutoplayKeys { get; set; }

    /// <summary>True when --size was given; otherwise the window opens where it was last left.</summary>
    public bool SizeGiven { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    public bool ShowAbout { get; set; }

    /// <summary>A recorded game to play (in the window) or to check against its record (headless).</summary>
    public string? ReplayPath { get; set; }

    /// <summary>The debug lines go into the log file too.</summary>
    public bool DebugLog { get; set; }

    /// <summary>WAV file that receives the mixed sound of the run.</summary>
    public string? AudioOutPath { get; set; }
}
