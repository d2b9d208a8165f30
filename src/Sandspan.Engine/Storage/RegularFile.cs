namespace Sandspan.Engine.Storage;

/// <summary>
/// Opens files that the game did not write itself this run, refusing anything but a regular file
/// (a symbolic link to one is fine): the refusal is a <see cref="NotARegularFileException"/>, an
/// <see cref="IOException"/>, so the callers' existing handling of an unreadable file covers it.
/// </summary>
public static class RegularFile
{
    /// <summary>Opens <paramref name="path"/> for reading; throws <see cref="FileNotFoundException"/> when it is missing.</summary>
    public static FileStream OpenRead(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            throw new NotARegularFileException(path, kind);
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>The whole file, refused when it is not a regular file or is longer than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = long.MaxValue)
    {
        using var stream = OpenRead(path);
        if (stream.Length > maxBytes)
        {
            throw new FileTooLargeException(path, stream.Length, maxBytes);
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Whether <paramref name="path"/> can be read without blocking: it is a regular file or a link to one.</summary>
    public static bool IsRegular(string path) => FileKinds.Of(path) == FileKind.Regular;
}
