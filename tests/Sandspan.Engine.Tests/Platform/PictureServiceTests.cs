/*
 * Checks how a picture of the window is taken, named and stored, and how its folder is chosen.
 * PictureService asks an IWindowCapture for a frame, writes it as a PNG named after the clock's
 * time, and keeps the path and a short note for the screen. PicturesFolder.Resolve picks the
 * folder from the environment, the user-dirs.dirs file, the home folder and a fallback, in that
 * order. TimestampedFile finds a free name when two files share a second. A tiny window and a
 * stopped clock make pixels and names predictable.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Storage;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Platform;

public sealed class PictureServiceTests
{
    /// <summary>A window of 3 x 2 pixels whose colours change with every frame it shows.</summary>
    private sealed class TinyWindow : IWindowCapture
    {
        /// <summary>
        /// Goes into the green channel, so the picture of the first request has green 1 and later
        /// ones differ from it.
        /// </summary>
        public int Frames;

        /// <summary>
        /// Calls back before it returns, so a test can look at the saved file right after the key
        /// press or request, with no further frame.
        /// </summary>
        public void CaptureNextFrame(Action<Rgba32[], int, int> onCaptured)
        {
            Frames++;
            var pixels = Enumerable.Range(0, 6).Select(i => new Rgba32((byte)(i * 40), (byte)Frames, 7)).ToArray();
            onCaptured(pixels, 3, 2);
        }
    }

    /// <summary>The same wall-clock second every time.</summary>
    private sealed class StoppedClock : TimeProvider
    {
        /// <summary>
        /// With the time standing still, two pictures in one test get the same stamp and have to be
        /// told apart by a suffix.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 25, 14, 25, 1, TimeSpan.Zero);

        /// <summary>
        /// Fixed to UTC so that a name built from local time is the same on machines in other time
        /// zones.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void F12_saves_the_window_as_a_timestamped_png_logs_its_path_shows_a_note_and_never_overwrites()
    {
        var data = TestHosts.NewDataFolder();
        try
        {
            using var h = TestHosts.Headless(data);
            // This folder does not exist yet; the service has to create it before the first
            // picture.
            var folder = Path.Combine(data, "Pictures", PicturesFolder.SubFolder);
            var window = new TinyWindow();
            var pictures = PictureService.Install(h.Host, window, folder, new StoppedClock());

            h.TapKey(KeyCode.F12);
            var first = Path.Combine(folder, "sandspan-20261225-142501.png");
            Assert.Equal(first, pictures.LastPath);
            Assert.Equal(PictureService.SavedNote, pictures.Note);
            Assert.Equal(1, h.Host.Log.CountOf("Pictures: saved " + first));
            var firstBytes = File.ReadAllBytes(first);
            using (var tex = Texture2D.FromPng(firstBytes))
            {
                Assert.Equal((3, 2), (tex.width, tex.height));
                // Pixel (2, 1) is index 1 * 3 + 2 = 5, so red is 5 * 40 = 200. Were the rows
                // stored upside down, index 2 with red 80 would be here.
                Assert.Equal(new Rgba32(200, 1, 7), tex.GetPixel(2, 1));
            }

            // The same second again: a new name, the first picture untouched.
            h.TapKey(KeyCode.F12);
            Assert.Equal(Path.Combine(folder, "sandspan-20261225-142501-2.png"), pictures.LastPath);
            Assert.Equal(firstBytes, File.ReadAllBytes(first));
            // Counts every file in the folder, so a temporary file left by either save would show
            // up too.
            Assert.Equal(2, Directory.GetFiles(folder).Length);

            // A little longer than the note's time, so the check does not fall on the very moment
            // it ends.
            h.StepSeconds(PictureService.NoteSeconds + 0.1);
            Assert.Null(pictures.Note);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its data folder
            // is deleted.
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_written_sends_the_picture_to_the_data_folder()
    {
        var data = TestHosts.NewDataFolder();
        try
        {
            using var h = TestHosts.Headless(data);
            // A file where the folder should be.
            var blocked = Path.Combine(data, "blocked");
            File.WriteAllText(blocked, "not a folder");
            // A folder cannot be made below a plain file, so this fails for any user, which taking
            // away write permission would not do for root.
            var pictures = PictureService.Install(h.Host, new TinyWindow(), Path.Combine(blocked, PicturesFolder.SubFolder), new StoppedClock());

            pictures.Request();

            Assert.Equal(Path.Combine(data, PicturesFolder.SubFolder, "sandspan-20261225-142501.png"), pictures.LastPath);
            Assert.True(File.Exists(pictures.LastPath));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Theory]
    [InlineData("/pics", true, "/pics/Sandspan")]
    [InlineData("relative/pics", true, "/home/u/Pictures/Sandspan")]
    [InlineData(null, true, "/home/u/Pictures/Sandspan")]
    [InlineData(null, false, "/data/Sandspan")]
    public void The_pictures_folder_is_XDG_PICTURES_DIR_then_home_Pictures_then_the_data_folder(string? xdg, bool homeHasPictures, string expected)
    {
        var home = TestHosts.NewDataFolder();
        try
        {
            if (homeHasPictures)
            {
                Directory.CreateDirectory(Path.Combine(home, "Pictures"));
            }
            // The lookup answers for one name only, so other variables set on the machine running
            // the test have no effect. A relative value counts as not set, and the last argument
            // is used when home has no Pictures folder.
            var folder = PicturesFolder.Resolve(name => name == "XDG_PICTURES_DIR" ? xdg : null, home, null, "/data");
            // The rows write /home/u for the home folder, which is a new temporary one for each
            // row.
            Assert.Equal(expected.Replace("/home/u", home, StringComparison.Ordinal), folder);
        }
        finally
        {
            TempFolder.Delete(home);
        }
    }

    /// <summary>What ~/.config/user-dirs.dirs says, the folder it gives; ~/Pictures exists in every case.</summary>
    public static TheoryData<string, string> UserDirs => new()
    {
        { "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "~/Bilder/Sandspan" },
        { "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR=\"$HOME/Mes images\"  \n", "~/Mes images/Sandspan" },
        { "XDG_PICTURES_DIR=\"/srv/photos\"", "/srv/photos/Sandspan" },
        { "XDG_PICTURES_DIR=\"$HOME/Say \\\"cheese\\\" \\$5\"", "~/Say \"cheese\" $5/Sandspan" },
        // Home itself means the folder is switched off; relative, unquoted or other names are not pictures folders.
        { "XDG_PICTURES_DIR=\"$HOME/\"", "~/Pictures/Sandspan" },
        { "XDG_PICTURES_DIR=\"photos\"", "~/Pictures/Sandspan" },
        { "XDG_PICTURES_DIR=$HOME/Bilder", "~/Pictures/Sandspan" },
        { "XDG_PICTURES_DIRS=\"$HOME/Bilder\"", "~/Pictures/Sandspan" },
        { "fifo", "~/Pictures/Sandspan" },
    };

    [Theory]
    [MemberData(nameof(UserDirs))]
    public void The_pictures_folder_named_in_user_dirs_dirs_comes_before_home_Pictures(string userDirs, string expected)
    {
        // This row stands for a kind of file and not for its text, and is left out where FIFOs
        // cannot be made.
        if (userDirs == "fifo" && !SpecialFiles.Supported)
        {
            return;
        }
        using var home = TestHosts.NewFolder();
        Directory.CreateDirectory(Path.Combine(home.Path, "Pictures"));
        var file = Path.Combine(home.Path, ".config", "user-dirs.dirs");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (userDirs == "fifo")
        {
            // A plain open of a FIFO for reading waits until something opens it for writing, and
            // nothing does here. Resolve has to notice the kind of file and go on to home's
            // Pictures.
            SpecialFiles.MakeFifo(file);
        }
        else
        {
            File.WriteAllText(file, userDirs);
        }

        // The environment gives nothing, so the file is looked for in .config under home. Folders
        // it names, such as Bilder, are not created here: Resolve returns them without needing
        // them to exist.
        var folder = PicturesFolder.Resolve(_ => null, home.Path, null, "/data");

        Assert.Equal(expected.Replace("~", home.Path, StringComparison.Ordinal), folder);
    }

    [Fact]
    public void XDG_CONFIG_HOME_holds_user_dirs_dirs_and_XDG_PICTURES_DIR_in_the_environment_comes_first()
    {
        using var home = TestHosts.NewFolder();
        var config = Path.Combine(home.Path, "elsewhere");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Kuvat\"\n");
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config };

        // GetValueOrDefault gives null for names not in the dictionary, so XDG_PICTURES_DIR is
        // unset in this call and the file decides. Once it is set below, the same file is passed
        // over.
        Assert.Equal(Path.Combine(home.Path, "Kuvat", "Sandspan"), PicturesFolder.Resolve(env.GetValueOrDefault, home.Path, null, "/data"));
        env["XDG_PICTURES_DIR"] = "/pics";
        Assert.Equal("/pics/Sandspan", PicturesFolder.Resolve(env.GetValueOrDefault, home.Path, null, "/data"));
    }

    [Fact]
    public void A_timestamped_file_takes_the_next_free_suffix_and_leaves_no_temporary_file()
    {
        var folder = TestHosts.NewDataFolder();
        try
        {
            var at = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
            // Taking -2 in advance makes a gap: the first write gets the plain name, and the
            // second finds both that and -2 in use and moves on to -3.
            File.WriteAllText(Path.Combine(folder, "creation-20260102-030405-2.png"), "taken");
            var a = TimestampedFile.Write(folder, "creation", at, ".png", "a"u8);
            var b = TimestampedFile.Write(folder, "creation", at, ".png", "b"u8);

            Assert.Equal("creation-20260102-030405.png", Path.GetFileName(a));
            Assert.Equal("creation-20260102-030405-3.png", Path.GetFileName(b));
            Assert.Equal("taken", File.ReadAllText(Path.Combine(folder, "creation-20260102-030405-2.png")));
            Assert.Equal(3, Directory.GetFiles(folder).Length);
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }
}
