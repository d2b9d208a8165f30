using System.Diagnostics;

namespace Sandspan.TestSupport;

/// <summary>
/// A tiny file system of its own (tmpfs) mounted on a test's folder, which a test can fill up to
/// see what a full disk does. Mounting needs root; where that is not allowed, there is none.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    private SmallDisk(string path)
    {
        Path = path;
        _filler = System.IO.Path.Combine(path, ".filler");
    }

    public string Path { get; }

    /// <summary>A disk of <paramref name="kilobytes"/> on <paramref name="path"/> (made when missing), or null where none can be mounted.</summary>
    public static SmallDisk? TryMount(string path, int kilobytes = 512)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return null;
        }
        Directory.CreateDirectory(path);
        return Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) ? new SmallDisk(path) : null;
    }

    /// <summary>Writes a file that takes every byte left.</summary>
    public void Fill()
    {
        using var fs = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            for (var i = 0; i < 1 << 20; i++)
            {
                fs.Write(block);
            }
        }
        catch (IOException)
        {
            // Full. Smaller pieces take the last bytes of a partly used block.
            for (var i = 0; i < 4096; i++)
            {
                try
                {
                    fs.Write(block.AsSpan(0, 1));
                }
                catch (IOException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Frees what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path);
        }
        catch (IOException)
        {
        }
    }

    private static bool Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        return p.WaitForExit(60_000) && p.ExitCode == 0;
    }
}
