using System.Runtime.InteropServices;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// Tells before the window opens whether there is a display to open it on. The window library
/// crashes the process when it cannot reach one, so on Linux the display is looked for (and
/// opened through the X client library it would use) first. The probe's connection stays open
/// until the window has its own (<see cref="Release"/>): an X server whose last client leaves
/// resets itself and refuses connections meanwhile, which would fail the window a moment after a
/// successful probe. A display that refuses is tried again for a moment for the same reason.
/// </summary>
internal static class DisplayCheck
{
    public const string WaysOut = "run with --headless, or under a virtual screen with xvfb-run -a";

    /// <summary>How often a refusing display is tried, and the pause after the first refusal (doubling after each).</summary>
    public const int Attempts = 5;
    public static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(40);

    private static readonly object HeldLock = new();
    private static IntPtr _heldDisplay;
    private static IntPtr _closeDisplay;

    /// <summary>Null when a window can be opened; otherwise the cause, as one sentence.</summary>
    public static string? FindProblem() =>
        OperatingSystem.IsLinux()
            ? FindProblem(Environment.GetEnvironmentVariable, TryOpenX11, Thread.Sleep)
            : null;

    /// <summary>The Linux test, with the environment, the display probe and the pause between attempts given.</summary>
    public static string? FindProblem(Func<string, string?> environment, Func<string?, bool?> tryOpen, Action<TimeSpan> pause)
    {
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
        {
            return "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        }
        // The window goes through X11; on Wayland that is its X server.
        var name = string.IsNullOrEmpty(display) ? null : display;
        var opened = tryOpen(name);
        for (var attempt = 1; opened == false && attempt < Attempts; attempt++)
        {
            pause(FirstPause * (1 << (attempt - 1)));
            opened = tryOpen(name);
        }
        return opened switch
        {
            false when string.IsNullOrEmpty(display) => $"the Wayland display {wayland} has no X11 server to open the window on (DISPLAY is not set)",
            false => $"the display {display} cannot be opened",
            null => "the X11 client library (libX11.so.6) cannot be loaded",
            _ => null,
        };
    }

    /// <summary>The one-line message for a problem.</summary>
    public static string Message(string problem) => $"Sandspan: the window cannot open: {problem}; {WaysOut}.";

    /// <summary>Closes the probe's connection to the display, if one is held (the window is open, or failed).</summary>
    public static void Release()
    {
        lock (HeldLock)
        {
            if (_heldDisplay != IntPtr.Zero)
            {
                Close(_closeDisplay, _heldDisplay);
                _heldDisplay = IntPtr.Zero;
            }
        }
    }

    // True: opened (and held until Release); false: the display refused; null: no X client library.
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
            Release();
            lock (HeldLock)
            {
                _heldDisplay = handle;
                _closeDisplay = close;
            }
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
