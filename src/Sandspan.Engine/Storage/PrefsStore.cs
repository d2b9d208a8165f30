using System.Text.Json;
using System.Text.Json.Nodes;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Persisted preferences: int, float and string values by key in one JSON file. Changes are
/// written a few times a second at most, on a worker thread (temp file, then rename), and at quit.
/// A damaged file is read key by key: what can be read is kept, the rest takes its default, and
/// the original is kept beside it. A file that may not be read, or is not a file, is left alone and
/// the run plays in memory. A folder that cannot be written keeps the values in memory and is
/// tried again after a growing delay.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>Larger files are refused: no honest preferences grow this big.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>Shortest time between two writes, so a value changed every frame costs a few writes a second.</summary>
    public const double MinSecondsBetweenWrites = 0.25;

    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 60;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly object _lock = new();
    private readonly object _writeGate = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly Log _log;
    private readonly Func<double> _clock;
    private bool _dirty;
    private Task _writing = Task.CompletedTask;
    private double _nextWrite;
    private int _failures;
    private int _writeCount;
    private int _failedWriteCount;
    private volatile bool _inMemoryOnly;

    public PrefsStore(string path, Log log, Func<double> clock)
    {
        FilePath = path;
        _log = log;
        _clock = clock;
        PrefsFileReader.Load(this);
    }

    public string FilePath { get; }

    public bool IsDirty
    {
        get
        {
            lock (_lock)
            {
                return _dirty;
            }
        }
    }

    /// <summary>How many times the file has been written (tests read it to see batching).</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>How many writes failed (tests read it to see the retry delay grow).</summary>
    public int FailedWriteCount => Volatile.Read(ref _failedWriteCount);

    /// <summary>The file is left as it is this run (it may not be read, or is not a file): nothing is written.</summary>
    public bool IsInMemoryOnly => _inMemoryOnly;

    internal void KeepInMemory() => _inMemoryOnly = true;

    internal Log Log => _log;

    /// <summary>A copy of every value (a replay starts a game from the values it started from).</summary>
    public PrefsValues Values()
    {
        lock (_lock)
        {
            return new PrefsValues(new Dictionary<string, int>(_ints), new Dictionary<string, float>(_floats), new Dictionary<string, string>(_strings));
        }
    }

    /// <summary>Replaces every value with those given.</summary>
    public void Replace(PrefsValues values)
    {
        lock (_lock)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            foreach (var (k, v) in values.Ints)
            {
                _ints[k] = v;
            }
            foreach (var (k, v) in values.Floats)
            {
                _floats[k] = v;
            }
            foreach (var (k, v) in values.Strings)
            {
                _strings[k] = v;
            }
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _ints.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            return _floats.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_lock)
        {
            RemoveOthers(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (_lock)
        {
            RemoveOthers(key);
            _floats[key] = value;
            _dirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            RemoveOthers(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            RemoveOthers(key);
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _dirty = true;
        }
    }

    /// <summary>Asks for the changes to be written; like the end of a frame, it starts a background write when one is due.</summary>
    public void Save() => FlushIfDirty();

    /// <summary>Starts a background write when something changed, no write is running and the last one is far enough back.</summary>
    public void FlushIfDirty()
    {
        lock (_lock)
        {
            if (_inMemoryOnly || !_dirty || !_writing.IsCompleted || _clock() < _nextWrite)
            {
                return;
            }
            _writing = Task.Run(WriteOnce);
        }
    }

    /// <summary>Waits for a background write to end; false when it did not within the timeout.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task writing;
        lock (_lock)
        {
            writing = _writing;
        }
        return writing.Wait(timeout);
    }

    /// <summary>Writes now on the calling thread, after any background write (quit uses it).</summary>
    public void Flush()
    {
        if (!WaitIdle(TimeSpan.FromSeconds(10)))
        {
            _log.Write(LogLevel.Error, $"Prefs: a write of {FilePath} is still running; the latest changes may not be saved.");
            return;
        }
        if (!IsDirty || _inMemoryOnly)
        {
            return;
        }
        WriteOnce();
        if (IsDirty && Volatile.Read(ref _failures) > 1)
        {
            _log.Write(LogLevel.Error, $"Prefs: {FilePath} still cannot be written at quit; the changes made since the last successful write are lost.");
        }
    }

    private void WriteOnce()
    {
        // One writer at a time, and each takes its copy inside the gate, so a newer copy is never overtaken.
        lock (_writeGate)
        {
            Dictionary<string, int> ints;
            Dictionary<string, float> floats;
            Dictionary<string, string> strings;
            lock (_lock)
            {
                if (!_dirty)
                {
                    return;
                }
                // Copies, so the main thread is held up only for them, not for the text or the disk.
                ints = new Dictionary<string, int>(_ints);
                floats = new Dictionary<string, float>(_floats);
                strings = new Dictionary<string, string>(_strings);
                _dirty = false;
            }
            var error = TryWriteFile(Serialize(ints, floats, strings));
            lock (_lock)
            {
                var now = _clock();
                if (error is null)
                {
                    _writeCount++;
                    _nextWrite = now + MinSecondsBetweenWrites;
                    if (_failures > 0)
                    {
                        _log.Write(LogLevel.Info, $"Prefs: {FilePath} can be written again; the changes kept in memory are saved.");
                    }
                    _failures = 0;
                    return;
                }
                _dirty = true;
                _failedWriteCount++;
                _failures++;
                _nextWrite = now + Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, _failures - 1));
                if (_failures == 1)
                {
                    _log.Write(LogLevel.Error, $"Prefs: cannot write {FilePath} ({error}); the game goes on with its values in memory and tries again later.");
                }
            }
        }
    }

    private string? TryWriteFile(string json)
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, json, createFolder: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string Serialize(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        var root = new JsonObject
        {
            ["int"] = ToObject(ints, v => JsonValue.Create(v)),
            ["float"] = ToObject(floats, v => JsonValue.Create(v)),
            ["string"] = ToObject(strings, v => JsonValue.Create(v)),
        };
        return root.ToJsonString(Indented);
    }

    /// <summary>Fills the store from the file reader, before the game sees it.</summary>
    internal void Restore(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        lock (_lock)
        {
            foreach (var (k, v) in ints)
            {
                _ints[k] = v;
            }
            foreach (var (k, v) in floats)
            {
                _floats[k] = v;
            }
            foreach (var (k, v) in strings)
            {
                _strings[k] = v;
            }
        }
    }

    private void RemoveOthers(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var kv in d.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            o[kv.Key] = make(kv.Value);
        }
        return o;
    }
}
