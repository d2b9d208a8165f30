namespace Sandspan.Desktop.Platform;

/// <summary>
/// An exclusive lock on "sandspan.lock" in the data folder, held for the whole run, so that two
/// games never write one player's preferences over each other. The system drops it when the
/// process ends, even by a crash, so a stale lock never keeps the game from starting.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "sandspan.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>True when the folder could not be locked at all (read-only): the run goes on unguarded.</summary>
    public bool Unguarded => _stream is null;

    /// <summary>The lock, or null when another running game holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}
