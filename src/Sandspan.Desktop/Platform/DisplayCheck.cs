using System.Runtime.InteropServices;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// Tells before the window opens whether there is a display to open it on. The window library
/// crashes the process when it cannot reach one, so on Linux the display is looked for (and
/// opened once through the X client library it would use) first.
/// </summary>
internal static class DisplayCheck
{
    public const string WaysOut = "run with --headless, or under a virtual screen with xvfb-run -a";

    /// <summary>Null when a window can be opened; otherwise the cause, as one sentence.</summary>
    public static string? FindProblem() =>
        OperatingSystem.IsLinux()
            ? FindProblem(Environment.GetEnvironmentVariable, TryOpenX11)
            : null;

    /// <summary>The Linux test, with the environment and the display probe given.</summary>
    public static string? FindProblem(Func<string, string?> environment, Func<string?, bool?> tryOpen)
    {
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
        {
            return "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        }
        // The window goes through X11; on Wayland that is its X server.
        return tryOpen(string.IsNullOrEmpty(display) ? null : display) switch
        {
            false when string.IsNullOrEmpty(display) => $"the Wayland display {wayland} has no X11 server to open the window on (DISPLAY is not set)",
            false => $"the display {display} cannot be opened",
            null => "the X11 client library (libX11.so.6) cannot be loaded",
            _ => null,
        };
    }

    /// <summary>The one-line message for a problem.</summary>
    public static string Message(string problem) => $"Sandspan: the window cannot open: {problem}; {WaysOut}.";

    // True: opened and closed again; false: the display refused; null: no X client library.
    // The library stays loaded: the window library uses the same one, and Xlib wants its thread
    // support switched on before any other call, which the window library does too late for us.
    private static bool? TryOpenX11(string? display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return null;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(lib, "XInitThreads", out var initThreads))
        {
            return null;
        }
        InitThreads(initThreads);
        var name = display is null ? IntPtr.Zero : Marshal.StringToHGlobalAnsi(display);
        try
        {
            var handle = Open(open, name);
            if (handle == IntPtr.Zero)
            {
                return false;
            }
            Close(close, handle);
            return true;
        }
        finally
        {
            if (name != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(name);
            }
        }
    }

    private static unsafe int InitThreads(IntPtr fn) => ((delegate* unmanaged<int>)fn)();

    private static unsafe IntPtr Open(IntPtr fn, IntPtr name) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(name);

    private static unsafe void Close(IntPtr fn, IntPtr handle) => ((delegate* unmanaged<IntPtr, int>)fn)(handle);
}
