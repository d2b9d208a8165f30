namespace Sandspan.Services.Configuration;

/// <summary>The "remoteConfig" section of the settings file.</summary>
public sealed class RemoteConfigSettings
{
    public const string BundledSource = "assets/config/remote-config.json";

    /// <summary>The shortest poll interval accepted.</summary>
    public const double MinPollSeconds = 10;

    /// <summary>
    /// Where remote values come from: an http or https URL, or a JSON file; a relative file path
    /// is taken from the program folder, so the default names the file shipped with the game.
    /// </summary>
    public string Source { get; set; } = BundledSource;

    /// <summary>Seconds between two looks at the source while someone listens for updates.</summary>
    public double PollSeconds { get; set; } = 60;
}
