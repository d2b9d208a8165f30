
namespace Sandspan.Sand.Support;

/// <summary>
/// Log front end of the sand engine with a level filter and a fixed prefix. The level is kept
/// per thread: only the main thread logs, and each test host runs on its own thread.
/// </summary>
public static class Logger
{
    public const string Prefix = "DevaZare: ";

    [ThreadStatic]
    private static LogLevel? _currentLogLevel;

    [ThreadStatic]
    private static Func<LogLevel>? _onGetLogLevel;

    public enum LogLevel
    {
        Log = 0,
        Warning = 1,
        Error = 2,
        Message = 3,
        NoLogs = 99,
    }

    public static LogLevel CurrentLogLevel
    {
        get => _currentLogLevel ?? LogLevel.Warning;
        set => _currentLogLevel = value;
    }

    /// <summary>When set, asked for the level before every line.</summary>
    public static Func<LogLevel>? OnGetLogLevel
    {
        get => _onGetLogLevel;
        set => _onGetLogLevel = value;
    }

    public static bool IsLogLevelVisible(LogLevel logLevel) => CurrentLogLevel <= logLevel;

    public static void UpdateCurrentLogLevel()
    {
        if (_onGetLogLevel is { } get)
        {
            CurrentLogLevel = get();
        }
    }

    public static void Log(string message) => Write(LogLevel.Log, message, Engine.Logging.LogLevel.Info);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message, Engine.Logging.LogLevel.Warning);

    public static void LogError(string message) => Write(LogLevel.Error, message, Engine.Logging.LogLevel.Error);

    public static void LogMessage(string message) => Write(LogLevel.Message, message, Engine.Logging.LogLevel.Info);

    private static void Write(LogLevel level, string message, Engine.Logging.LogLevel engineLevel)
    {
        UpdateCurrentLogLevel();
        if (IsLogLevelVisible(level))
        {
            Engine.Logging.Log.Current.Write(engineLevel, Prefix + message);
        }
    }
}
