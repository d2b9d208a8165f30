namespace Sandspan.Desktop.Platform;

/// <summary>
/// An exclusive lock on "sandspan.lock" in the data folder, held for the whole run, so that two
/// games never write one player's preferences over each other. The system drops it when the
/// process ends, even by a crash, so a stale lock never keeps the game from starting. Only a lock
/// held by another process means another game is running; a lock that cannot be taken for any
/// other reason (read-only media, a disk remounted read-only, no permission) lets the run go on
/// unguarded, with the reason.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "sandspan.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>True when the folder could not be locked at all (read-only): the run goes on unguarded.</summary>
    public bool Unguarded => _stream is null;

    /// <summary>The lock, or null when another running game holds it; <paramref name="problem"/> says why a run goes unguarded.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem) =>
        TryTake(dataDir, static path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), out problem);

    internal static DataFolderLock? TryTake(string dataDir, Func<string, FileStream> open, out string? problem)
    {
        problem = null;
        try
        {
            return new DataFolderLock(open(Path.Combine(dataDir, FileName)));
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return new DataFolderLock(null);
        }
    }

    /// <summary>
    /// Whether the lock failed because another process holds it: the lock call's "would block"
    /// on Unix (EWOULDBLOCK, 11 on Linux and 35 on macOS), a sharing or lock violation on Windows.
    /// </summary>
    internal static bool IsHeldByAnother(IOException e)
    {
        if (OperatingSystem.IsWindows())
        {
            return (e.HResult & 0xFFFF) is 32 or 33;
        }
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose() => _stream?.Dispose();
}
