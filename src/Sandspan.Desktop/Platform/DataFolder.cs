namespace Sandspan.Desktop.Platform;

/// <summary>Where the game keeps the user's data unless told otherwise.</summary>
public static class DataFolder
{
    /// <summary>
    /// %APPDATA%\Sandspan on Windows; ~/Library/Application Support/Sandspan on macOS; elsewhere
    /// $XDG_DATA_HOME/sandspan, or ~/.local/share/sandspan when that variable is unset or not an
    /// absolute path (as the XDG rules ask).
    /// </summary>
    public static string Default(Func<string, string?>? env = null, bool? windows = null, bool? macOS = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (windows ?? OperatingSystem.IsWindows())
        {
            var appData = env("APPDATA");
            if (!string.IsNullOrEmpty(appData))
            {
                return Path.Combine(appData, "Sandspan");
            }
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        if (macOS ?? OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Sandspan");
        }
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "sandspan");
        }
        return Path.Combine(home, ".local", "share", "sandspan");
    }
}
