using System.Text;
using Sandspan.Engine.Storage;

namespace Sandspan.Engine.Platform;

/// <summary>
/// Where pictures of the window go: a "Sandspan" folder in the user's pictures folder
/// ($XDG_PICTURES_DIR, then the one named in the desktop's user-dirs.dirs, then ~/Pictures where
/// it exists; the system's pictures folder on Windows), else in the data folder.
/// </summary>
public static class PicturesFolder
{
    public const string SubFolder = "Sandspan";

    /// <summary>user-dirs.dirs is a few lines; anything much larger is not one.</summary>
    private const int UserDirsMaxBytes = 64 * 1024;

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
        if (systemPictures is null && FromUserDirs(environment, home) is { } named)
        {
            return Path.Combine(named, SubFolder);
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

    /// <summary>
    /// The pictures folder that the desktop's user-dirs.dirs names (in $XDG_CONFIG_HOME, else
    /// ~/.config): XDG_PICTURES_DIR="$HOME/..." or an absolute path, in double quotes with
    /// backslash escapes. Null when the file is missing, unreadable or not a regular file, or
    /// names no folder (home itself means the folder is switched off).
    /// </summary>
    private static string? FromUserDirs(Func<string, string?> environment, string? home)
    {
        if (string.IsNullOrEmpty(home))
        {
            return null;
        }
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathFullyQualified(config))
        {
            config = Path.Combine(home, ".config");
        }
        string text;
        try
        {
            text = Encoding.UTF8.GetString(RegularFile.ReadAllBytes(Path.Combine(config, "user-dirs.dirs"), UserDirsMaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=\"", StringComparison.Ordinal) || !line.EndsWith('"') || line.Length < "XDG_PICTURES_DIR=\"\"".Length)
            {
                continue;
            }
            var value = Unescape(line["XDG_PICTURES_DIR=\"".Length..^1]);
            if (value.StartsWith("$HOME", StringComparison.Ordinal) && (value.Length == 5 || value[5] == '/'))
            {
                value = home + value[5..];
            }
            if (!Path.IsPathFullyQualified(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home))
            {
                return null;
            }
            return Path.TrimEndingDirectorySeparator(value);
        }
        return null;
    }

    private static string Unescape(string quoted)
    {
        var sb = new StringBuilder(quoted.Length);
        for (var i = 0; i < quoted.Length; i++)
        {
            if (quoted[i] == '\\' && i + 1 < quoted.Length)
            {
                i++;
            }
            sb.Append(quoted[i]);
        }
        return sb.ToString();
    }
}
