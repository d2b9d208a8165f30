using System.Runtime.InteropServices;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// What the window library does not tell about an X11 desktop, asked on a connection of our own:
/// the work area (the desktop less its panels and docks, as the window manager publishes it), and
/// the raw presses and releases of the pointer's buttons, which show a click that began and ended
/// between two of the window library's polls. Everything here is optional: without an X server,
/// a window manager or the input extension the answers are simply absent.
/// </summary>
internal sealed unsafe partial class X11Desktop : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiAllMasterDevices = 1;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const ulong XaCardinal = 6;

    private IntPtr _display;
    private int _xiOpcode = -1;

    private X11Desktop(IntPtr display) => _display = display;

    /// <summary>A connection to the display of the environment, or null when there is none (or not X11).</summary>
    public static X11Desktop? TryOpen()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11Desktop(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The work area of the current desktop, or null when the window manager publishes none.</summary>
    public MonitorArea? WorkArea() => Guarded(ReadWorkArea);

    private MonitorArea? ReadWorkArea()
    {
        var atom = XInternAtom(_display, "_NET_WORKAREA", onlyIfExists: 1);
        if (atom == 0)
        {
            return null;
        }
        IntPtr data = IntPtr.Zero;
        try
        {
            var status = XGetWindowProperty(_display, XDefaultRootWindow(_display), atom, 0, 4, 0, XaCardinal,
                out _, out var format, out var items, out _, out data);
            if (status != 0 || format != 32 || items < 4 || data == IntPtr.Zero)
            {
                return null;
            }
            // Format-32 properties come as C longs.
            var values = (long*)data;
            var area = new MonitorArea((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
            return area.Width > 0 && area.Height > 0 ? area : null;
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                XFree(data);
            }
        }
    }

    /// <summary>Asks for the raw button events of the pointer; false when the input extension is missing.</summary>
    public bool WatchButtons()
    {
        try
        {
            if (!Guarded(SelectButtons))
            {
                _xiOpcode = -1;
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private bool SelectButtons()
    {
        if (XQueryExtension(_display, "XInputExtension", out var opcode, out _, out _) == 0)
        {
            return false;
        }
        int major = 2, minor = 2;
        if (XIQueryVersion(_display, ref major, ref minor) != 0)
        {
            return false;
        }
        var bits = stackalloc byte[4];
        bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
        var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
        if (XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1) != 0)
        {
            return false;
        }
        _xiOpcode = opcode;
        return true;
    }

    // Xlib's own error handler ends the process, and it is one handler for every connection: ours
    // swallows errors for the length of one request, whose errors XSync brings in before it goes.
    private T Guarded<T>(Func<T> request)
    {
        var previous = XSetErrorHandler(&CountError);
        var errorsBefore = _errors;
        try
        {
            var result = request();
            XSync(_display, 0);
            return _errors == errorsBefore ? result : default!;
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    [ThreadStatic]
    private static int _errors;

    [UnmanagedCallersOnly]
    private static int CountError(IntPtr display, IntPtr error)
    {
        _errors++;
        return 0;
    }

    /// <summary>
    /// Adds the raw button events that arrived since the last call, oldest first: the button as
    /// the window library numbers it (0 left, 1 right, 2 middle) and whether it went down.
    /// </summary>
    public void ReadButtons(List<(int Button, bool Down)> into)
    {
        if (_xiOpcode < 0)
        {
            return;
        }
        var ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != _xiOpcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            try
            {
                if (cookie->Header.EvType is XiRawButtonPress or XiRawButtonRelease)
                {
                    var button = ((XiRawEvent*)cookie->Data)->Detail switch
                    {
                        1 => 0,
                        3 => 1,
                        2 => 2,
                        _ => -1,
                    };
                    if (button >= 0)
                    {
                        into.Add((button, cookie->Header.EvType == XiRawButtonPress));
                    }
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The fields every extension event starts with.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XEventHeader Header;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XiRawEvent
    {
        public XEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(LibX11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(LibX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(IntPtr display, long* ev);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, XiEventMask* masks, int count);
}
