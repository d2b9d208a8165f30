using System.Text;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it, flushed to disk, then
/// renamed over it, so a crash or a full disk mid-write never leaves half a file behind.
/// </summary>
public static class AtomicFile
{
    /// <param name="createFolder">Makes the file's folder first. Off where a folder that is gone must stay gone (a late write after its owner deleted it).</param>
    public static void Write(string path, Action<Stream> write, bool createFolder = false)
    {
        var full = Path.GetFullPath(path);
        if (createFolder && Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }
        var temp = full + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(fs);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    public static void WriteAllBytes(string path, byte[] bytes, bool createFolder = false) => Write(path, s => s.Write(bytes), createFolder);

    /// <summary>UTF-8 without a byte-order mark, as <see cref="File.WriteAllText(string, string)"/> writes.</summary>
    public static void WriteAllText(string path, string text, bool createFolder = false) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), createFolder);
}
