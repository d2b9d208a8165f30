namespace Sandspan.Engine.Logging;

public enum LogLevel
{
    /// <summary>Output for whoever debugs the game (a whole stage list, a timer's countdown): kept in memory, written to the log file only when asked for.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}
