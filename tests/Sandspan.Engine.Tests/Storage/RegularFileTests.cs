/*
 * Checks how names on disk are sorted into kinds and that only regular files, or links to them,
 * are read. Each test builds its own files, links and FIFO in a temporary folder that goes with
 * the test. Where special files are not supported, both tests return early and check nothing.
 */
using Sandspan.Engine.Storage;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Storage;

/// <summary>Only regular files are opened: a FIFO or a device is refused at once, never waited on.</summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly Sandspan.Engine.Hosting.TempFolder _folder = TestHosts.NewFolder();

    [Fact]
    public void Each_kind_of_name_is_told_apart_and_a_link_is_followed_only_when_asked()
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }
        var file = Path.Combine(_folder.Path, "a.json");
        File.WriteAllText(file, "{}");
        var fifo = Path.Combine(_folder.Path, "f.json");
        SpecialFiles.MakeFifo(fifo);
        var link = Path.Combine(_folder.Path, "l.json");
        File.CreateSymbolicLink(link, file);
        var dangling = Path.Combine(_folder.Path, "d.json");
        // The target "gone" is not created, so following this link ends at nothing and gives
        // Missing.
        File.CreateSymbolicLink(dangling, Path.Combine(_folder.Path, "gone"));

        Assert.Equal(FileKind.Regular, FileKinds.Of(file));
        Assert.Equal(FileKind.Fifo, FileKinds.Of(fifo));
        Assert.Equal(FileKind.CharacterDevice, FileKinds.Of("/dev/null"));
        Assert.Equal(FileKind.Directory, FileKinds.Of(_folder.Path));
        // Of follows the link to the file behind it, while OfEntry reports the link itself.
        Assert.Equal(FileKind.Regular, FileKinds.Of(link));
        Assert.Equal(FileKind.SymbolicLink, FileKinds.OfEntry(link));
        Assert.Equal(FileKind.Missing, FileKinds.Of(dangling));
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(_folder.Path, "none")));
    }

    [Fact]
    public async Task A_fifo_or_a_device_is_refused_without_blocking_and_a_file_or_a_link_to_one_is_read()
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }
        var file = Path.Combine(_folder.Path, "a.json");
        File.WriteAllText(file, "{}");
        var link = Path.Combine(_folder.Path, "l.json");
        File.CreateSymbolicLink(link, file);
        var fifo = Path.Combine(_folder.Path, "f.json");
        SpecialFiles.MakeFifo(fifo);

        // Run off the test thread: a read that blocks on the FIFO must fail the test, not hang it.
        var fifoRead = Task.Run(() => Record.Exception(() => RegularFile.ReadAllBytes(fifo)));
        // If the read blocks, the wait ends after 30 seconds with a TimeoutException.
        var refused = await fifoRead.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(FileKind.Fifo, Assert.IsType<NotARegularFileException>(refused).Kind);
        // This device never comes to an end, so a read that did not look at the kind first would
        // have no natural stop.
        Assert.IsType<NotARegularFileException>(Record.Exception(() => RegularFile.ReadAllBytes("/dev/zero")));
        // The file holds the two bytes of "{}", one more than the limit.
        Assert.IsType<FileTooLargeException>(Record.Exception(() => RegularFile.ReadAllBytes(file, maxBytes: 1)));
        Assert.Equal("{}"u8.ToArray(), RegularFile.ReadAllBytes(link));
        Assert.IsType<FileNotFoundException>(Record.Exception(() => RegularFile.ReadAllBytes(Path.Combine(_folder.Path, "none"))));
    }

    public void Dispose() => _folder.Dispose();
}
