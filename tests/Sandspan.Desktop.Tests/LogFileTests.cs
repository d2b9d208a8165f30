using Sandspan.Desktop.CommandLine;
using Sandspan.Desktop.Platform;
using Sandspan.Engine.Logging;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

public sealed class LogFileTests
{
    // A debug line (a whole stage list, say) stays out of the player's log unless --debug-log asks
    // for it, and even then out of the terminal.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_only_the_file_and_only_with_debug_log(bool debugLog)
    {
        using var folder = TestHosts.NewFolder();
        var console = new StringWriter();
        using (var log = new LogFile(folder.Path, console) { IncludeDebug = CommandLineParser.Parse(debugLog ? ["--debug-log"] : []).DebugLog })
        {
            log.Write(new LogEntry(LogLevel.Info, "an info line", 1));
            log.Write(new LogEntry(LogLevel.Debug, "a debug line", 2));
            log.Write(new LogEntry(LogLevel.Warning, "a warning", 3));
        }

        var file = File.ReadAllText(Path.Combine(folder.Path, LogFile.FileName));
        Assert.Contains("[info] an info line", file);
        Assert.Contains("[warn] a warning", file);
        Assert.Equal(debugLog, file.Contains("[debug] a debug line", StringComparison.Ordinal));
        Assert.Contains("[warn] a warning", console.ToString());
        Assert.DoesNotContain("a debug line", console.ToString());
    }
}
