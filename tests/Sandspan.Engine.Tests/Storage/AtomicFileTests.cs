/*
 * Checks that AtomicFile replaces a file completely or leaves it alone, also when the path is not
 * a plain file. By default it follows links to the file they name and refuses FIFOs, devices and
 * folders; with NonFileTarget.WriteInPlace it writes into such a target instead. Many tests end by
 * listing the folder, which shows that no temporary file stayed behind. Tests that need special
 * files return early where the system has none.
 */
using System.Diagnostics;
using System.IO.Pipes;
using System.Text;
using Sandspan.Engine.Storage;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Storage;

/// <summary>The whole-or-nothing write meets links, FIFOs, devices and a disk that fills up.</summary>
public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// Opening a FIFO can block for good. Writes that might do so run in a task awaited with this
    /// limit, so a mistake fails the test instead of stopping the whole run.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);

    private readonly Sandspan.Engine.Hosting.TempFolder _folder = TestHosts.NewFolder();

    private string PathOf(string name) => Path.Combine(_folder.Path, name);

    [Fact]
    public void A_link_is_written_through_so_the_file_it_names_is_updated_and_the_link_stays()
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }
        // A save kept in a synced folder, linked into the data folder.
        var synced = Directory.CreateDirectory(PathOf("synced")).FullName;
        var target = Path.Combine(synced, "prefs.json");
        File.WriteAllText(target, "old");
        var link = PathOf("prefs.json");
        // The target is relative, so it counts from the folder of the link and not from the
        // working directory of the process.
        File.CreateSymbolicLink(link, Path.Combine("synced", "prefs.json"));

        AtomicFile.WriteAllText(link, "new");

        // Renaming a new file over the path would have put a plain file where the link was.
        Assert.Equal(FileKind.SymbolicLink, FileKinds.OfEntry(link));
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(["prefs.json"], Directory.GetFiles(synced).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_to_a_file_not_there_yet_creates_it_but_no_folder_is_made_where_the_link_points()
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }
        var link = PathOf("prefs.json");
        File.CreateSymbolicLink(link, PathOf("new.json"));
        var unplugged = PathOf("records.json");
        // Points into a folder that does not exist, like a drive that is not mounted.
        File.CreateSymbolicLink(unplugged, PathOf(Path.Combine("drive", "records.json")));

        AtomicFile.WriteAllText(link, "{}", createFolder: true);
        // createFolder covers the folder of the path itself, not the one a link leads to; making
        // that would put the data where the missing drive belongs.
        var refused = Record.Exception(() => AtomicFile.WriteAllText(unplugged, "[]", createFolder: true));

        Assert.Equal("{}", File.ReadAllText(PathOf("new.json")));
        Assert.IsAssignableFrom<IOException>(refused);
        Assert.False(Directory.Exists(PathOf("drive")));
        Assert.Equal(FileKind.SymbolicLink, FileKinds.OfEntry(link));
        Assert.Equal(FileKind.SymbolicLink, FileKinds.OfEntry(unplugged));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("folder")]
    public async Task A_fifo_a_device_or_a_folder_is_refused_at_once_and_left_as_it_is(string what)
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }
        var path = PathOf("prefs.json");
        switch (what)
        {
            case "fifo":
                SpecialFiles.MakeFifo(path);
                break;
            case "device":
                // Making a device node usually needs special rights, so this may fail even where
                // FIFOs work.
                if (!SpecialFiles.TryMakeNullDevice(path))
                {
                    return;
                }
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
        // Noted before the write, to compare with both the kind in the exception and what is at
        // the path afterwards.
        var kind = FileKinds.OfEntry(path);

        var write = Task.Run(() => Record.Exception(() => AtomicFile.WriteAllText(path, "{}")));
        var refused = await write.WaitAsync(HangGuard);

        Assert.Equal(kind, Assert.IsType<NotARegularFileException>(refused).Kind);
        Assert.Equal(kind, FileKinds.OfEntry(path));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Written_in_place_a_fifo_with_a_reader_gets_the_text_and_one_without_is_refused_at_once()
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }
        var fifo = PathOf("stats.fifo");
        SpecialFiles.MakeFifo(fifo);

        var unread = await Task.Run(() => Record.Exception(() => AtomicFile.WriteAllText(fifo, "lost", nonFile: NonFileTarget.WriteInPlace))).WaitAsync(HangGuard);
        Assert.Contains("no program is reading", Assert.IsAssignableFrom<IOException>(unread).Message);

        // cat reads until the last writer closes the FIFO, so its output ends only after a write
        // has gone through and let go of the file.
        using var cat = Process.Start(new ProcessStartInfo("cat", [fifo]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var read = cat.StandardOutput.ReadToEndAsync();
        // The reader has opened its end once a non-blocking open for writing succeeds.
        await Task.Run(() =>
        {
            // cat may not have opened its end yet, and until then each attempt is refused without
            // delivering anything. The loop stops at the first success, so the text arrives once.
            while (Record.Exception(() => AtomicFile.WriteAllText(fifo, "{\"frames\":3}", nonFile: NonFileTarget.WriteInPlace)) is not null)
            {
                Thread.Yield();
            }
        }).WaitAsync(HangGuard);
        Assert.Equal("{\"frames\":3}", await read.WaitAsync(HangGuard));
        Assert.Equal(FileKind.Fifo, FileKinds.OfEntry(fifo));
    }

    [Fact]
    public void Written_in_place_a_name_for_an_open_file_of_the_process_is_added_to_and_not_replaced()
    {
        if (!Directory.Exists("/proc/self/fd"))
        {
            return;
        }
        // "/dev/stdout" names the process's standard output through /proc: here a pipe, then a file.
        using var pipe = new AnonymousPipeServerStream(PipeDirection.In);
        var pipeLink = PathOf("stdout-pipe");
        // The link holds the number of the pipe's write end. The pipe object stays open through
        // the test, so the number keeps naming the same pipe.
        File.CreateSymbolicLink(pipeLink, "/proc/self/fd/" + pipe.ClientSafePipeHandle.DangerousGetHandle());
        var redirected = PathOf("out.txt");
        File.WriteAllText(redirected, "log\n");
        // Stays at position 0 and reads the file it opened. Had the write put a new file under the
        // name, this stream would still see only the old line; had it cut the file short, that
        // line would be gone.
        using var output = new FileStream(redirected, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        var fileLink = PathOf("stdout-file");
        File.CreateSymbolicLink(fileLink, "/proc/self/fd/" + output.SafeFileHandle.DangerousGetHandle());

        AtomicFile.WriteAllText(pipeLink, "stats", nonFile: NonFileTarget.WriteInPlace);
        AtomicFile.WriteAllText(fileLink, "stats", nonFile: NonFileTarget.WriteInPlace);

        var buffer = new byte[5];
        // Five bytes fit in the pipe's buffer, so the write above could finish before anything was
        // read.
        pipe.ReadExactly(buffer);
        Assert.Equal("stats", Encoding.UTF8.GetString(buffer));
        Assert.Equal("log\nstats", new StreamReader(output).ReadToEnd());
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_and_no_temporary_file()
    {
        var path = PathOf("remote-config-active.json");
        File.WriteAllText(path, "old");

        // Fails after some bytes are written, when a direct write would already have damaged the
        // old file. The callback's exception has to reach the caller as it is, which IsType checks
        // by exact type.
        var failed = Record.Exception(() => AtomicFile.Write(path, s =>
        {
            s.Write("half"u8);
            throw new IOException("No space left on device");
        }));

        Assert.IsType<IOException>(failed);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["remote-config-active.json"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    public void Dispose() => _folder.Dispose();
}
