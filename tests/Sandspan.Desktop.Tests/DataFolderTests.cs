/*
 * Checks how DataFolder.Default chooses a folder from the environment, passing the variables and
 * the platform in so that each rule can be tested on one machine.
 */
using Sandspan.Desktop.Platform;

namespace Sandspan.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData(false, "/xdg", "/home/u", null, "/xdg/sandspan")]
    [InlineData(false, null, "/home/u", null, "/home/u/.local/share/sandspan")]
    [InlineData(false, "relative/dir", "/home/u", null, "/home/u/.local/share/sandspan")]
    [InlineData(true, "/xdg", "/home/u", "/appdata", "/appdata/Sandspan")]
    public void The_default_data_folder_follows_the_platform_rules(bool windows, string? xdg, string? home, string? appData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["APPDATA"] = appData };
        var path = DataFolder.Default(k => env.GetValueOrDefault(k), windows);
        // Separators are unified because the path may be built with backslashes on Windows.
        Assert.Equal(expected, path.Replace('\\', '/'));
    }
}
