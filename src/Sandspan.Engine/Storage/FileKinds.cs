using System.Runtime.InteropServices;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Tells a regular file from a FIFO, a device or a socket before it is opened: opening a FIFO for
/// reading blocks until something writes into it, and a device reads for ever, so the game opens
/// only regular files. .NET reports every one of them as a plain file, hence the system call.
/// </summary>
public static class FileKinds
{
    // struct stat differs per platform, but the file-type bits of st_mode are the same on Linux
    // and macOS; only where st_mode sits is looked up.
    private const uint TypeMask = 0xF000;
    private const uint FifoBits = 0x1000;
    private const uint CharacterBits = 0x2000;
    private const uint DirectoryBits = 0x4000;
    private const uint BlockBits = 0x6000;
    private const uint RegularBits = 0x8000;
    private const uint LinkBits = 0xA000;
    private const uint SocketBits = 0xC000;
    private const int StatBufferBytes = 512;

    private static readonly int ModeOffset = FindModeOffset();

    /// <summary>The kind of what <paramref name="path"/> names, a symbolic link followed to its target.</summary>
    public static FileKind Of(string path) => Query(path, followLinks: true);

    /// <summary>The kind of the entry itself: a symbolic link is <see cref="FileKind.SymbolicLink"/>.</summary>
    public static FileKind OfEntry(string path) => Query(path, followLinks: false);

    /// <summary>"a FIFO", "a device" and so on, for a log line or a message.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Socket => "a socket",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "not a regular file",
    };

    private static FileKind Query(string path, bool followLinks)
    {
        if (ModeOffset < 0)
        {
            return Managed(path, followLinks);
        }
        var buffer = new byte[StatBufferBytes];
        int result;
        try
        {
            result = OperatingSystem.IsMacOS()
                ? (followLinks ? MacStat(path, buffer) : MacLStat(path, buffer))
                : (followLinks ? LinuxStat(path, buffer) : LinuxLStat(path, buffer));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Managed(path, followLinks);
        }
        if (result != 0)
        {
            // A dangling link or a name that is gone; unreadable folders on the way read as missing too.
            return FileKind.Missing;
        }
        var mode = BitConverter.ToUInt32(buffer, ModeOffset);
        if (ModeOffset == MacModeOffset)
        {
            mode &= 0xFFFF;
        }
        return (mode & TypeMask) switch
        {
            RegularBits => FileKind.Regular,
            DirectoryBits => FileKind.Directory,
            FifoBits => FileKind.Fifo,
            CharacterBits => FileKind.CharacterDevice,
            BlockBits => FileKind.BlockDevice,
            SocketBits => FileKind.Socket,
            LinkBits => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
    }

    // Windows has no FIFOs or device names in a data folder; what .NET sees is enough there.
    private static FileKind Managed(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null)
        {
            return FileKind.SymbolicLink;
        }
        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    private const int MacModeOffset = 4;

    private static int FindModeOffset()
    {
        if (OperatingSystem.IsLinux())
        {
            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 24,
                Architecture.Arm64 => 16,
                _ => -1,
            };
        }
        // macOS's 64-bit-inode struct stat starts with a 4-byte st_dev and a 2-byte st_mode.
        return OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? MacModeOffset : -1;
    }

    // Named in full: a bare "libc" resolves only where the C library's development files are installed.
    [DllImport("libc.so.6", EntryPoint = "stat", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int LinuxStat(string path, byte[] buffer);

    [DllImport("libc.so.6", EntryPoint = "lstat", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int LinuxLStat(string path, byte[] buffer);

    [DllImport("/usr/lib/libSystem.B.dylib", EntryPoint = "stat", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int MacStat(string path, byte[] buffer);

    [DllImport("/usr/lib/libSystem.B.dylib", EntryPoint = "lstat", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int MacLStat(string path, byte[] buffer);
}
