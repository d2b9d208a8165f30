using System.Globalization;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Keeps the original of a damaged file beside it, never over an earlier copy: the first is
/// "prefs.json.damaged", the next ones "prefs.json.damaged.2", ".3" and so on; only the newest
/// few are kept, so a file damaged at every start does not fill the folder.
/// </summary>
public static class SetAsideCopies
{
    public const string Suffix = ".damaged";

    /// <summary>How many copies of one file are kept.</summary>
    public const int Kept = 5;

    /// <summary>Writes <paramref name="bytes"/> as the newest copy of <paramref name="path"/>; returns its file name.</summary>
    public static string Keep(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = NextName(path);
        using (var fs = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        Prune(path);
        return Path.GetFileName(copy);
    }

    /// <summary>Copies <paramref name="path"/> as the newest copy, leaving it in place; returns the copy's file name.</summary>
    public static string CopyAside(string path)
    {
        var copy = NextName(path);
        File.Copy(path, copy, overwrite: false);
        Prune(path);
        return Path.GetFileName(copy);
    }

    /// <summary>Moves <paramref name="path"/> itself aside as the newest copy; returns its file name.</summary>
    public static string MoveAside(string path)
    {
        var copy = NextName(path);
        File.Move(path, copy, overwrite: false);
        Prune(path);
        return Path.GetFileName(copy);
    }

    /// <summary>The copies of <paramref name="path"/>, oldest first.</summary>
    public static IReadOnlyList<string> Of(string path) =>
        Numbered(path).OrderBy(c => c.Number).Select(c => c.Path).ToArray();

    private static string NextName(string path)
    {
        var last = Numbered(path).Select(c => c.Number).DefaultIfEmpty(0).Max();
        return last == 0 ? path + Suffix : path + Suffix + "." + (last + 1).ToString(CultureInfo.InvariantCulture);
    }

    private static void Prune(string path)
    {
        foreach (var old in Numbered(path).OrderByDescending(c => c.Number).Skip(Kept).ToArray())
        {
            try
            {
                File.Delete(old.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An old copy that cannot go stays; the new one is kept all the same.
            }
        }
    }

    private static IEnumerable<(string Path, int Number)> Numbered(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var stem = Path.GetFileName(path) + Suffix;
        if (!Directory.Exists(folder))
        {
            yield break;
        }
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, stem + "*"))
        {
            var name = Path.GetFileName(entry);
            if (name == stem)
            {
                yield return (entry, 1);
            }
            else if (name.Length > stem.Length + 1 && name[stem.Length] == '.'
                && int.TryParse(name.AsSpan(stem.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 2)
            {
                yield return (entry, n);
            }
        }
    }
}
