namespace Sandspan.Engine.Platform;

/// <summary>
/// Where pictures of the window go: a "Sandspan" folder in the user's pictures folder
/// ($XDG_PICTURES_DIR, or ~/Pictures where it exists; the system's pictures folder on Windows),
/// else in the data folder.
/// </summary>
public static class PicturesFolder
{
    public const string SubFolder = "Sandspan";

    public static string Resolve(string dataFolder) =>
        Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) : null, dataFolder);

    /// <summary>The same choice from given values, so that every case can be tried.</summary>
    public static string Resolve(Func<string, string?> environment, string? home, string? systemPictures, string dataFolder)
    {
        var xdg = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, SubFolder);
        }
        if (!string.IsNullOrEmpty(systemPictures) && Directory.Exists(systemPictures))
        {
            return Path.Combine(systemPictures, SubFolder);
        }
        if (!string.IsNullOrEmpty(home) && Directory.Exists(Path.Combine(home, "Pictures")))
        {
            return Path.Combine(home, "Pictures", SubFolder);
        }
        return Path.Combine(dataFolder, SubFolder);
    }
}
