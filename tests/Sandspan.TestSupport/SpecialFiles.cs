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
        Assert.True(mk.WaitForExit(10_000) && mk.ExitCode == 0, $"mkfifo {path} failed");
    }
}
