namespace Sandspan.Desktop.Platform;

/// <summary>
/// raylib saves a screenshot of its own on F12 (and a recording on Ctrl+F12) into the working
/// directory, as "screenshot000.png" over any file of that name. While the window is open the
/// process works in a private temporary folder instead, so those files replace nothing of the
/// player's and go with the folder; the game's own picture goes to the pictures folder. Every
/// path the run was given is made absolute before.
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

    public static PrivateWorkingDirectory Enter()
    {
        var previous = Directory.GetCurrentDirectory();
        var folder = Path.Combine(Path.GetTempPath(), "sandspan-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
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
