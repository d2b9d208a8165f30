/*
 * Checks DataFolder.Default for the three platforms on any machine, because the environment lookup
 * and the platform flags are passed in. A relative XDG_DATA_HOME is passed over in favour of the
 * home folder, and the Windows and macOS rows show that the variable has no effect there.
 */
using Sandspan.Desktop.Platform;

namespace Sandspan.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("linux", "/xdg", "/home/u", null, "/xdg/sandspan")]
    [InlineData("linux", null, "/home/u", null, "/home/u/.local/share/sandspan")]
    [InlineData("linux", "relative/dir", "/home/u", null, "/home/u/.local/share/sandspan")]
    [InlineData("windows", "/xdg", "/home/u", "/appdata", "/appdata/Sandspan")]
    [InlineData("macos", "/xdg", "/Users/u", null, "/Users/u/Library/Application Support/Sandspan")]
    public void The_default_data_folder_follows_the_platform_rules(string platform, string? xdg, string? home, string? appData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["APPDATA"] = appData };
        var path = DataFolder.Default(k => env.GetValueOrDefault(k), windows: platform == "windows", macOS: platform == "macos");
        // Separators are made uniform so that the rows also match where paths are joined with
        // backslashes.
        Assert.Equal(expected, path.Replace('\\', '/'));
    }
}
