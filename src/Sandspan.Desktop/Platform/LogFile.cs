using System.Globalization;
using Sandspan.Engine.Logging;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// Writes the log lines to stderr and to "sandspan.log" in the data folder; the debug lines only
/// when <see cref="IncludeDebug"/> is set (--debug-log), and then only to the file.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "sandspan.log";

    private readonly object _lock = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter _console;

    public LogFile(string dataDir, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        Path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            // A fresh log per run; the previous one is kept beside it for a bug report.
            if (File.Exists(Path))
            {
                File.Move(Path, Path + ".1", overwrite: true);
            }
            _file = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"[warn] Log file {Path} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public string Path { get; }

    public bool IncludeDebug { get; init; }

    public void Write(LogEntry entry)
    {
        var debug = entry.Level == LogLevel.Debug;
        if (debug && !IncludeDebug)
        {
            return;
        }
        var line = string.Create(CultureInfo.InvariantCulture, $"[{entry.Time,8:F3}] [{Log.TagOf(entry.Level)}] {entry.Message}");
        lock (_lock)
        {
            if (!debug)
            {
                _console.WriteLine(line);
            }
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
        }
    }
}
