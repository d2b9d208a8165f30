using System.Runtime.InteropServices;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// SIGTERM (log-out, shutdown, <c>kill</c>), SIGHUP (the terminal closed) and SIGINT (Ctrl+C)
/// taken as a quit: the first one is turned into a request that the frame loop passes to the
/// host, which quits the orderly way; a second one during that quit is left to the system, which
/// ends the process at once. On Windows the runtime maps them onto the console's Ctrl+C, close
/// and shutdown events.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;
    private volatile string? _reason;

    /// <summary>Listens for the signals; one the platform cannot catch is skipped.</summary>
    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, context => context.Cancel = signals.Receive(context.Signal)));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Without it the signal keeps the system's meaning.
            }
        }
        return signals;
    }

    /// <summary>Why to quit ("SIGTERM received"), once a signal came; null before.</summary>
    public string? Reason => _reason;

    /// <summary>Takes one signal; true while it is the first (the quit is asked for and the system's action held back).</summary>
    internal bool Receive(PosixSignal signal)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            return false;
        }
        _reason = $"{signal} received";
        return true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
        _registrations.Clear();
    }
}
