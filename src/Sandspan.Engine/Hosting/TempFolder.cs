namespace Sandspan.Engine.Hosting;

/// <summary>
/// A fresh folder in the system temp folder, deleted with everything in it on dispose: the data
/// folder of a host run without one, and the folders of tests.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "sandspan-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The path of <paramref name="name"/> inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Delete(Path);

    /// <summary>
    /// Deletes a folder and its contents; a folder that is already gone is fine. A file still
    /// being closed by a service thread can make one attempt fail, so it tries a few times.
    /// </summary>
    public static void Delete(string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Directory.Delete(path, recursive: true);
                return;
            }
            catch (DirectoryNotFoundException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && attempt < 5)
            {
                Thread.Sleep(20 * attempt);
            }
        }
    }
}
