/*
 * Covers a windowed start on a machine where no display can be used. One test launches the built
 * game as a separate process with a controlled environment and checks its exit code and its single
 * line of error output. The other calls DisplayCheck.FindProblem directly with a fake environment,
 * a fake display opener and a recorder in place of real pauses, so the retry rule is tested
 * without waiting.
 */
using System.Diagnostics;
using Sandspan.Desktop.Platform;
using Sandspan.Engine.Hosting;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

public sealed class NoDisplayTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;

    /// <summary>No display named at all, and a named display that cannot be opened.</summary>
    [Theory]
    [InlineData(null, "DISPLAY")]
    [InlineData(":4242", ":4242")]
    public async Task A_window_run_without_a_usable_display_names_the_cause_and_the_ways_out_and_exits_with_1(string? display, string cause)
    {
        // These variables matter only on Linux; elsewhere the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(DesktopApp).Assembly.Location);
        foreach (var a in new[] { "--data-dir", Dir, "--frames", "5" })
        {
            start.ArgumentList.Add(a);
        }
        // The child inherits the test run's environment, so both variables are removed first, or a
        // real desktop session would give it a working display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs, since a full pipe would block it and it
        // would never exit.
        var errTask = process.StandardError.ReadToEndAsync();
        var outTask = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A game that hangs instead of exiting cancels the wait after 60 seconds and fails the
        // test.
        await process.WaitForExitAsync(timeout.Token);
        var err = await errTask.WaitAsync(TimeSpan.FromSeconds(5));
        await outTask.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(1, process.ExitCode);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line is allowed, so a stack trace or an extra library message fails the
        // test.
        var line = Assert.Single(lines);
        Assert.Contains(cause, line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run -a", line);
    }

    /// <summary>
    /// An X server whose last client has just left resets and refuses for a moment: the probe tries
    /// again (so the window that follows it is not failed by a reset) and gives up only on a display
    /// that keeps refusing.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(DisplayCheck.Attempts - 1, true)]
    [InlineData(DisplayCheck.Attempts, false)]
    public void A_display_that_refuses_for_a_moment_is_tried_again_before_it_is_called_unusable(int refusals, bool usable)
    {
        var tries = 0;
        var pauses = new List<TimeSpan>();
        var problem = DisplayCheck.FindProblem(
            name => name == "DISPLAY" ? ":7" : null,
            display =>
            {
                Assert.Equal(":7", display);
                // With refusals = 1, the first try gives 1 > 1, false, and the second gives 2 > 1,
                // true.
                return ++tries > refusals;
            },
            pauses.Add);

        Assert.Equal(usable, problem is null);
        Assert.Equal(usable ? refusals + 1 : DisplayCheck.Attempts, tries);
        // Pauses fall only between tries: a display that opens at once causes none, and none
        // follows the last failed try.
        Assert.Equal(tries - 1, pauses.Count);
        Assert.True(pauses.Sum(p => p.TotalSeconds) < 2, "a refusing display holds the start for under two seconds");
        if (!usable)
        {
            Assert.Equal("the display :7 cannot be opened", problem);
        }
    }

    public void Dispose() => _folder.Dispose();
}
