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

    /// <summary>
    /// Adds <paramref name="bytes"/> at the end of <paramref name="path"/> (created when missing),
    /// all of them or none: a write cut short by a full disk is taken back, so the file never ends
    /// in half a line. Anything but a regular file is refused, as for reading.
    /// </summary>
    public static void AppendWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            throw new NotARegularFileException(path, kind);
        }
        // Unbuffered, so what failed is known and nothing is left in a buffer to be written at dispose.
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var before = stream.Length;
        try
        {
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            try
            {
                stream.SetLength(before);
            }
            catch (IOException)
            {
                // Then a reader drops the unfinished last line, as after a crash.
            }
            throw;
        }
    }

    /// <summary>Whether <paramref name="path"/> can be read without blocking: it is a regular file or a link to one.</summary>
    public static bool IsRegular(string path) => FileKinds.Of(path) == FileKind.Regular;
}
