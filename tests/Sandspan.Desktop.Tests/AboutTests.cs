/*
 * Checks the text behind --about: the version, the licence name and where the licence and notices
 * files are. The theory hands About.Text a program folder and a lookup over a set of paths, so
 * none of the release layouts has to exist on disk. The fact uses the real program folder instead,
 * then runs the option through Program.Main.
 */
namespace Sandspan.Desktop.Tests;

public class AboutTests
{
    // The program's folder in each kind of release, the files there are, and where --about says the licence and the notices are.
    [Theory]
    [InlineData("/games/sandspan", "/games/sandspan/LICENSE|/games/sandspan/THIRD-PARTY-NOTICES.txt", "/games/sandspan/LICENSE", "/games/sandspan/THIRD-PARTY-NOTICES.txt")]
    [InlineData("/Applications/Sandspan.app/Contents/MacOS", "/Applications/Sandspan.app/Contents/Resources/LICENSE|/Applications/Sandspan.app/Contents/Resources/THIRD-PARTY-NOTICES.txt", "/Applications/Sandspan.app/Contents/Resources/LICENSE", "/Applications/Sandspan.app/Contents/Resources/THIRD-PARTY-NOTICES.txt")]
    [InlineData("/usr/lib/sandspan", "/usr/share/doc/sandspan/copyright", "/usr/share/doc/sandspan/copyright", "/usr/share/doc/sandspan/copyright")]
    [InlineData("/somewhere", "", "the LICENSE file that came with the game", "the THIRD-PARTY-NOTICES.txt file that came with the game")]
    public void About_names_the_version_the_licence_and_where_the_notices_are(string programFolder, string files, string licence, string notices)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the layouts are Unix paths
        }
        // The row with no files gives an empty set, because RemoveEmptyEntries drops the blank
        // piece; that row expects the two "that came with the game" phrases instead of paths.
        var present = files.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        var text = About.Text(programFolder, present.Contains);

        Assert.StartsWith($"Sandspan {ProgramVersion.Text}\n", text, StringComparison.Ordinal);
        Assert.Contains("MIT licence", text, StringComparison.Ordinal);
        // The closing line break pins the end of the path, so a longer path that only begins with
        // the expected one fails.
        Assert.Contains($"Licence:  {licence}\n", text, StringComparison.Ordinal);
        Assert.Contains($"Notices:  {notices}\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_build_carries_the_licence_and_the_notices_beside_the_program()
    {
        var text = About.Text();
        Assert.Contains(Path.Combine(AppContext.BaseDirectory, About.LicenceFile), text, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(AppContext.BaseDirectory, About.NoticesFile), text, StringComparison.Ordinal);
        // Main returns the exit code, and 0 means the option was accepted.
        Assert.Equal(0, Program.Main(["--about"]));
    }
}
