using System.Diagnostics;
using Xunit;

namespace Sandspan.TestSupport;

/// <summary>Names that look like files and are not: the hostile cases of outside input.</summary>
public static class SpecialFiles
{
    /// <summary>Whether FIFOs and device nodes exist here (not on Windows).</summary>
    public static bool Supported => !OperatingSystem.IsWindows();

    /// <summary>Makes a FIFO at <paramref name="path"/>; opening it for reading blocks until something writes.</summary>
    public static void MakeFifo(string path)
    {
        using var mk = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        Assert.True(mk.WaitForExit(60_000) && mk.ExitCode == 0, $"mkfifo {path} failed");
    }

    /// <summary>
    /// Makes a device node like /dev/null at <paramref name="path"/>, so a test never risks the
    /// machine's own; false where that is not allowed (not root, or a container without the right).
    /// </summary>
    public static bool TryMakeNullDevice(string path)
    {
        var start = new ProcessStartInfo("mknod", [path, "c", "1", "3"]) { UseShellExecute = false, RedirectStandardError = true };
        using var mk = Process.Start(start)!;
        mk.StandardError.ReadToEnd();
        return mk.WaitForExit(60_000) && mk.ExitCode == 0;
    }
}
