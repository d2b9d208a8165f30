using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it, flushed to disk, then
/// renamed over it, so a crash or a full disk mid-write never leaves half a file behind. A
/// symbolic link is written through (the file it names is replaced, the link stays, so a save
/// kept in a synced folder goes on updating there); a FIFO, a device or a socket is never
/// replaced: refused, or written in place where the caller says the user asked for it.
/// </summary>
public static class AtomicFile
{
    // As the kernel does: more links in a row than this is a loop.
    private const int MaxLinkHops = 40;

    /// <param name="createFolder">Makes the file's folder first. Off where a folder that is gone must stay gone (a late write after its owner deleted it).</param>
    /// <param name="nonFile">What to do when the name holds a FIFO, a device or a socket.</param>
    /// <exception cref="NotARegularFileException">The name holds a folder, or a FIFO, device or socket that is refused.</exception>
    public static void Write(string path, Action<Stream> write, bool createFolder = false, NonFileTarget nonFile = NonFileTarget.Refuse)
    {
        var full = Path.GetFullPath(path);
        var kind = FileKinds.Of(full);
        if (kind == FileKind.Directory || (kind is not (FileKind.Regular or FileKind.Missing) && nonFile == NonFileTarget.Refuse))
        {
            throw new NotARegularFileException(full, kind);
        }
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            WriteInPlace(full, kind, write);
            return;
        }
        // The folder of the name itself: where a link points is the player's, and a folder missing
        // there (an unplugged drive) is not made for it.
        if (createFolder && Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }
        var target = FinalTarget(full, out var openFile);
        if (openFile && nonFile == NonFileTarget.WriteInPlace)
        {
            // "/dev/stdout" redirected to a file: replacing that file would cut it off from the
            // standard output it still is, so the text is added to it as any program writing there would.
            WriteInPlace(full, kind, write);
            return;
        }
        WriteReplacing(target, write);
    }

    public static void WriteAllBytes(string path, byte[] bytes, bool createFolder = false, NonFileTarget nonFile = NonFileTarget.Refuse) =>
        Write(path, s => s.Write(bytes), createFolder, nonFile);

    /// <summary>UTF-8 without a byte-order mark, as <see cref="File.WriteAllText(string, string)"/> writes.</summary>
    public static void WriteAllText(string path, string text, bool createFolder = false, NonFileTarget nonFile = NonFileTarget.Refuse) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), createFolder, nonFile);

    private static void WriteReplacing(string target, Action<Stream> write)
    {
        var temp = target + ".tmp";
        // A link left at the temporary name would have the write land wherever it points.
        if (FileKinds.OfEntry(temp) == FileKind.SymbolicLink)
        {
            File.Delete(temp);
        }
        var created = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch when (created)
        {
            // A full disk must not leave half a temporary file behind for each try.
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The file a chain of symbolic links ends at (the path itself when it is none); <paramref name="openFile"/> when the chain passes through a process's open files.</summary>
    private static string FinalTarget(string path, out bool openFile)
    {
        openFile = false;
        var current = path;
        for (var hops = 0; hops <= MaxLinkHops; hops++)
        {
            if (FileKinds.OfEntry(current) != FileKind.SymbolicLink || new FileInfo(current).LinkTarget is not { } next)
            {
                return current;
            }
            current = Path.GetFullPath(next, Path.GetDirectoryName(current)!);
            openFile |= current.StartsWith("/proc/", StringComparison.Ordinal) || current.StartsWith("/dev/fd/", StringComparison.Ordinal);
        }
        throw new IOException($"{path}: too many levels of symbolic links");
    }

    private static void WriteInPlace(string path, FileKind kind, Action<Stream> write)
    {
        // Opening a FIFO for writing waits for a reader; without one the write is refused at once.
        using var reader = kind == FileKind.Fifo ? FifoWithReader(path) : null;
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        write(fs);
        fs.Flush();
    }

    private static SafeFileHandle? FifoWithReader(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        var flags = OperatingSystem.IsMacOS() ? MacWriteOnly | MacNonBlocking : LinuxWriteOnly | LinuxNonBlocking | LinuxCloseOnExec;
        var fd = OperatingSystem.IsMacOS() ? MacOpen(path, flags) : LinuxOpen(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == NoReader
                ? $"{path} is a FIFO that no program is reading"
                : $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (FileKinds.OfEntry(path) == FileKind.Regular)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private const int LinuxWriteOnly = 0x1;
    private const int LinuxNonBlocking = 0x800;
    private const int LinuxCloseOnExec = 0x80000;
    private const int MacWriteOnly = 0x1;
    private const int MacNonBlocking = 0x4;

    // ENXIO, the same number on Linux and macOS.
    private const int NoReader = 6;

    // Without O_CREAT, open takes no third argument, so the declaration fits every calling convention.
    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int LinuxOpen(string path, int flags);

    [DllImport("/usr/lib/libSystem.B.dylib", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int MacOpen(string path, int flags);
}
