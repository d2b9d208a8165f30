using System.Runtime.InteropServices;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// The Windows release is a windowed program, which gets no console. Started from a terminal, it
/// borrows the terminal's console so that --help, --version, --about and a bad command line print
/// there; started from the desktop there is none to borrow and nothing opens.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;

    public static void AttachToParent()
    {
        // Output sent to a file or a pipe already has somewhere to go.
        if (OperatingSystem.IsWindows() && GetStdHandle(StandardOutput) == 0)
        {
            AttachConsole(AttachParentProcess);
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
