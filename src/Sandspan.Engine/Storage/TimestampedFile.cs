using System.Globalization;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Writes a new file named by the program from a prefix and the local time, such as
/// "sandspan-20261225-142501.png". An existing file is never replaced: the name gets "-2", "-3"
/// and so on. The bytes go to a temporary file first, so a file of that name is always whole.
/// </summary>
public static class TimestampedFile
{
    /// <summary>The file name for a moment, without a suffix.</summary>
    public static string NameFor(string prefix, DateTimeOffset localTime, string extension) =>
        prefix + "-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + extension;

    /// <summary>Writes the bytes under the first free name in <paramref name="folder"/> (created when missing) and returns its path.</summary>
    public static string Write(string folder, string prefix, DateTimeOffset localTime, string extension, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(folder);
        var stem = Path.GetFileNameWithoutExtension(NameFor(prefix, localTime, extension));
        var temp = Path.Combine(folder, "." + stem + "-" + Guid.NewGuid().ToString("N") + ".tmp");
        using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        try
        {
            for (var n = 1; ; n++)
            {
                var path = Path.Combine(folder, n == 1 ? stem + extension : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + extension);
                if (File.Exists(path))
                {
                    continue;
                }
                try
                {
                    // Without overwrite the move fails when another writer took the name meanwhile.
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                }
            }
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
