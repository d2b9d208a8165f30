using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sandspan.Engine.Logging;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// Sends the window library's own messages (a failing display, GL context or audio device) to the
/// game's log instead of the bare standard output, so they reach sandspan.log and explain a
/// failure. The library keeps one callback per process, as it keeps one window.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int BufferSize = 1024;

    private static Log? _target;

    /// <summary>Routes the library's messages of warning level and above into <paramref name="log"/>.</summary>
    public static void Attach(Log log)
    {
        Volatile.Write(ref _target, log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Stops routing into <paramref name="log"/> (a later window routes into its own).</summary>
    public static void Detach(Log log) => Interlocked.CompareExchange(ref _target, null, log);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            var target = Volatile.Read(ref _target) ?? Log.Global;
            target.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C formatter: the bare format string still says what went wrong.
            Log.Global.Write(LogLevel.Warning, "raylib: " + new string(format));
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[BufferSize];
        var written = OperatingSystem.IsWindows()
            ? WindowsFormat(buffer, BufferSize, format, args)
            : UnixFormat(buffer, BufferSize, format, args);
        var length = written < 0 ? 0 : Math.Min(written, BufferSize - 1);
        return System.Text.Encoding.UTF8.GetString(buffer, length).TrimEnd();
    }

    // The arguments come as the C library's va_list, which only its own formatter can read.
    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "_vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
