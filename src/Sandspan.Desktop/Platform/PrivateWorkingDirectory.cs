namespace Sandspan.Desktop.Platform;

/// <summary>
/// raylib saves a screenshot of its own on F12 (and a recording on Ctrl+F12) into the folder it
/// was started in, as "screenshot000.png" over any file of that name. The window is opened from a
/// private folder in the data folder instead, so those files replace nothing of the player's and
/// go with the folder (a temporary folder when the data folder is read-only); the game's own
/// picture goes to the pictures folder. Every path the run was given is made absolute before.
/// </summary>
internal sealed class PrivateWorkingDirectory : IDisposable
{
    private readonly string _previous;
    private readonly string _folder;
    private bool _left;

    private PrivateWorkingDirectory(string previous, string folder)
    {
        _previous = previous;
        _folder = folder;
    }

    /// <summary>The folder's name in the data folder.</summary>
    public const string FolderName = ".window";

    /// <summary>
    /// Works in a fresh ".window" folder of the data folder; what a run that was killed left there
    /// goes first. When the data folder cannot be written (read-only media), a temporary folder of
    /// its own takes its place.
    /// </summary>
    public static PrivateWorkingDirectory Enter(string dataFolder)
    {
        var previous = Directory.GetCurrentDirectory();
        string folder;
        try
        {
            folder = Path.Combine(dataFolder, FolderName);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder = Directory.CreateTempSubdirectory("sandspan-window-").FullName;
        }
        Directory.SetCurrentDirectory(folder);
        return new PrivateWorkingDirectory(previous, folder);
    }

    public void Dispose()
    {
        if (_left)
        {
            return;
        }
        _left = true;
        try
        {
            Directory.SetCurrentDirectory(_previous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder the run started in has gone; the temporary one is left all the same.
            Directory.SetCurrentDirectory(Path.GetTempPath());
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
