/*
 * Holds one immutable log line, compared by value.
 */
namespace Sandspan.Engine.Logging;

/// <summary>
/// A default entry reads as Info with a null Message.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double Time);
