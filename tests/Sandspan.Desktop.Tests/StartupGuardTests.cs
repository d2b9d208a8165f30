/*
 * Checks what the game does at startup when its surroundings are not as expected: a data folder in
 * use, damaged preferences, or a saved window position off the screens. Most cases prepare files
 * in a folder, run the app for a few frames and then read its exit code, error text and log. The
 * placement rules are also tested on their own with made-up monitors, so they need no display.
 */
using System.Text.Json;
using Sandspan.Desktop.CommandLine;
using Sandspan.Desktop.Platform;

namespace Sandspan.Desktop.Tests;

// Opens the real window in one case, so it runs with the other window tests.
[Collection("Window")]
public sealed class StartupGuardTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each case, so the random name gives every case
    /// a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandspan-startup-" + Guid.NewGuid().ToString("N"));

    public StartupGuardTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_with_code_1_leaving_the_first_ones_log()
    {
        File.WriteAllText(Path.Combine(_dir, LogFile.FileName), "the first game's log\n");
        var err = new StringWriter();
        // Assigned inside the block but checked after it, since the log is read and the second run
        // made only once the lock is released.
        int code;
        // The running game's lock.
        using (new FileStream(Path.Combine(_dir, "sandspan.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            code = new DesktopApp(new CommandLineOptions { Headless = true, Frames = 2, DataDir = _dir }, err).Run();
        }

        Assert.Equal(1, code);
        Assert.Contains("already running with the data folder", err.ToString());
        // The refused game must not have opened the log for writing, as that would replace or
        // extend the first game's text.
        Assert.Equal("the first game's log\n", File.ReadAllText(Path.Combine(_dir, LogFile.FileName)));
        // Once the first game has gone, the folder is free again.
        Assert.Equal(0, new DesktopApp(new CommandLineOptions { Headless = true, Frames = 2, DataDir = _dir }, TextWriter.Null).Run());
    }

    [Fact]
    public void A_warning_from_before_the_log_file_opened_reaches_the_log_file_and_the_error_stream()
    {
        // Valid JSON with text where Coins needs a number, so the damage is in one value and not
        // in the file's syntax.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{"int":{"Coins":"abc","HighScore":300}}""");
        var err = new StringWriter();

        Assert.Equal(0, new DesktopApp(new CommandLineOptions { Headless = true, Frames = 2, DataDir = _dir }, err).Run());

        Assert.Contains("is damaged", File.ReadAllText(Path.Combine(_dir, LogFile.FileName)));
        Assert.Contains("is damaged", err.ToString());
    }

    /// <summary>
    /// Each row gives the saved x, y, width and height, then the expected ones. At 3150 the window
    /// would pass the right monitor's edge at 3200, so x becomes 3200 - 540 = 2660 and y becomes
    /// 1024 - 960 = 64. In the last row y 1070 is below the right monitor, which ends at 1024, so
    /// the left one is used: 1920 - 540 = 1380 and 1080 - 960 = 120. A window larger than the
    /// monitor is cut to its size.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(-6000, -6000, 540, 960, 0, 0, 540, 960)]
    [InlineData(3150, 200, 540, 960, 2660, 64, 540, 960)]
    [InlineData(2100, -500, 540, 960, 2100, 0, 540, 960)]
    [InlineData(-30, -40, 4000, 3000, 0, 0, 1920, 1080)]
    [InlineData(1800, 1070, 540, 960, 1380, 120, 540, 960)]
    public void A_window_placed_off_every_monitor_is_moved_onto_the_nearest(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // Two monitors side by side, the right one smaller.
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        var clamped = new WindowPlacement(x, y, w, h).ClampTo(monitors);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), clamped);
    }

    [WindowFact]
    public void A_window_saved_off_every_monitor_opens_on_one_and_is_saved_there()
    {
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), """{"x": -6000, "y": -6000, "width": 540, "height": 960}""");

        Assert.Equal(0, new DesktopApp(new CommandLineOptions { Frames = 3, DataDir = _dir }, TextWriter.Null).Run());

        // Read after the run, so these are the values the game saved itself. The real monitors are
        // unknown here, so only the sign is checked.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, WindowPlacement.FileName)));
        Assert.True(doc.RootElement.GetProperty("x").GetInt32() >= 0, doc.RootElement.GetRawText());
        Assert.True(doc.RootElement.GetProperty("y").GetInt32() >= 0, doc.RootElement.GetRawText());
        // The log says where the window went.
        Assert.Contains("Window: the saved window at (-6000, -6000) was off every screen; moved back onto one", File.ReadAllText(Path.Combine(_dir, LogFile.FileName)));
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException leaves the
        // folder behind.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
