using Sandspan.Engine.Core;

namespace Sandspan.Engine.Logging;

/// <summary>
/// The engine log. Each host has its own log so that tests see only their own lines;
/// the static methods write to the host of the calling thread, or to <see cref="Global"/>
/// from worker threads and before any host exists.
/// </summary>
public sealed class Log
{
    private readonly object _lock = new();
    private readonly List<LogEntry> _recent = new();
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly List<LogEntry> _early = new();
    private bool _hadSink;
    private int _errorCount;
    private int _warningCount;

    /// <summary>Lines written outside any host.</summary>
    public static Log Global { get; } = new();

    /// <summary>Lines written before the first sink exists, kept to hand to it (the rest are only counted).</summary>
    public const int EarlyCapacity = 512;

    /// <summary>How many recent lines are kept for <see cref="Entries"/>.</summary>
    public int Capacity { get; set; } = 4096;

    /// <summary>Also echo every line but the debug lines to standard error.</summary>
    public bool EchoToConsole { get; set; }

    public Func<double> TimeSource { get; set; } = () => 0;

    public int ErrorCount => Volatile.Read(ref _errorCount);
    public int WarningCount => Volatile.Read(ref _warningCount);

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return _recent.ToArray();
            }
        }
    }

    /// <summary>Adds a sink; the first one is handed the lines written before it (start-up warnings).</summary>
    public void AddSink(Action<LogEntry> sink)
    {
        LogEntry[] early;
        lock (_lock)
        {
            _sinks.Add(sink);
            _hadSink = true;
            early = _early.ToArray();
            _early.Clear();
        }
        foreach (var entry in early)
        {
            sink(entry);
        }
    }

    /// <summary>Writes a line, without markup and with every long run of outside text cut (<see cref="LogText.Clean"/>).</summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, LogText.Clean(message), TimeSource());
        Action<LogEntry>[] sinks;
        lock (_lock)
        {
            if (_recent.Count >= Capacity)
            {
                _recent.RemoveRange(0, Capacity / 4);
            }
            _recent.Add(entry);
            if (!_hadSink && _early.Count < EarlyCapacity)
            {
                _early.Add(entry);
            }
            sinks = _sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : _sinks.ToArray();
        }
        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errorCount);
        }
        else if (level == LogLevel.Warning)
        {
            Interlocked.Increment(ref _warningCount);
        }
        if (EchoToConsole && level != LogLevel.Debug)
        {
            Console.Error.WriteLine($"[{TagOf(level)}] {entry.Message}");
        }
        foreach (var sink in sinks)
        {
            sink(entry);
        }
    }

    public bool Contains(string fragment)
    {
        lock (_lock)
        {
            return _recent.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public int CountOf(string fragment, LogLevel? level = null)
    {
        lock (_lock)
        {
            return _recent.Count(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void ClearEntries()
    {
        lock (_lock)
        {
            _recent.Clear();
        }
    }

    /// <summary>The log of the host that runs on this thread, or the global one.</summary>
    public static Log Current => GameHost.Current?.Log ?? Global;

    /// <summary>The tag a written line carries for its level.</summary>
    public static string TagOf(LogLevel level) => level switch
    {
        LogLevel.Error => "error",
        LogLevel.Warning => "warn",
        LogLevel.Debug => "debug",
        _ => "info",
    };

    public static void Debug(string message) => Current.Write(LogLevel.Debug, message);
    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Current.Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
