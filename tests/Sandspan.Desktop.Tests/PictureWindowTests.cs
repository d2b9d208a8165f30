/*
 * Checks the two ways to take a picture of the window: the game's own picture service and raylib's
 * built-in screenshot. Both tests run the real app for a few frames in the sandbox scene, act from
 * AfterFrame, and look at the files once Run has returned. Each changes something that belongs to
 * the whole process, an environment variable or the current directory, and it has to be put back
 * for the tests that follow.
 */
using Sandspan.Desktop.CommandLine;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the others in it do not see the
/// changed variable or directory.
/// </summary>
[Collection("Window")]
public sealed class PictureWindowTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;
    /// <summary>
    /// Read while the instance is built, before a test changes it. It is null if the variable was
    /// not set, and setting null later removes the variable again.
    /// </summary>
    private readonly string? _savedPicturesDir = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");

    [WindowFact]
    public void A_picture_of_the_window_is_the_frame_as_it_was_shown_in_the_pictures_folder()
    {
        var pictures = Path.Combine(Dir, "pictures");
        // Set before the app runs, so that the picture lands in the test's folder and not in the
        // user's own.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        string? path = null;
        var app = new DesktopApp(
            new CommandLineOptions { Frames = 12, Width = 360, Height = 640, Scene = "sandbox", DataDir = Path.Combine(Dir, "data"), ScreenshotPath = Path.Combine(Dir, "shot.png"), Seed = 1 },
            TextWriter.Null)
        {
            // Taken on the last frame, which --screenshot also keeps, so both must be the same picture.
            AfterFrame = (host, frame) =>
            {
                if (frame == 11)
                {
                    HostLocal<PictureService>.Get(host)!.Request();
                }
                // Frame 11 is the last of the 12, so LastPath is read for the last time right
                // after the request: the picture must be saved by the time Request returns.
                path = HostLocal<PictureService>.Get(host)!.LastPath;
            },
        };

        Assert.Equal(0, app.Run());

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(pictures, PicturesFolder.SubFolder), Path.GetDirectoryName(path));
        Assert.Matches(@"^sandspan-\d{8}-\d{6}\.png$", Path.GetFileName(path));
        using var picture = Texture2D.FromPngFile(path);
        var (pixels, w, h) = app.LastCapture!.Value;
        Assert.Equal((w, h), (picture.width, picture.height));
        // PNG loses nothing, so the saved picture has to equal the captured frame in each pixel.
        Assert.Equal(pixels, picture.GetPixels32());
    }

    [WindowFact]
    public void The_screenshot_raylib_takes_by_itself_on_F12_lands_in_a_private_folder_and_not_over_a_file_where_the_game_was_started()
    {
        var start = Path.Combine(Dir, "start");
        Directory.CreateDirectory(start);
        var players = Path.Combine(start, "screenshot000.png");
        // The file bears the name that the screenshot call below uses, so it would be overwritten
        // if that relative name led to the starting folder.
        File.WriteAllText(players, "the player's own file");
        var previous = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(start);
        try
        {
            string? during = null;
            var app = new DesktopApp(
                new CommandLineOptions { Frames = 6, Width = 360, Height = 640, Scene = "sandbox", DataDir = Path.Combine(Dir, "data"), StatsPath = "stats.json", Seed = 1 },
                TextWriter.Null)
            {
                // What raylib's own F12 handler does at the end of a frame.
                AfterFrame = (_, frame) =>
                {
                    if (frame == 3)
                    {
                        Raylib_cs.Raylib.TakeScreenshot("screenshot000.png");
                        // Notes the folder the app works in during the run, which has to be gone
                        // afterwards.
                        during = Directory.GetCurrentDirectory();
                    }
                },
            };

            Assert.Equal(0, app.Run());

            Assert.Equal("the player's own file", File.ReadAllText(players));
            Assert.Equal(Path.GetFullPath(start), Directory.GetCurrentDirectory());
            Assert.False(Directory.Exists(during), "the private folder was left behind");
            // Paths given relative to the starting folder stay there.
            Assert.True(File.Exists(Path.Combine(start, "stats.json")));
        }
        finally
        {
            // In a finally block, because the directory holds for the whole process: after a
            // failed assert, later tests would otherwise run inside a folder that Dispose deletes.
            Directory.SetCurrentDirectory(previous);
        }
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _savedPicturesDir);
        _folder.Dispose();
    }
}
