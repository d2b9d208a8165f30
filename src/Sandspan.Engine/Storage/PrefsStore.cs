using System.Text.Json;
using System.Text.Json.Nodes;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Persisted preferences: int, float and string values by key in one JSON file. Changes are
/// batched and written once at the end of the frame (temp file, then rename), and at quit.
/// A damaged file is set aside and play goes on with empty preferences.
/// </summary>
public sealed class PrefsStore
{
    private readonly object _lock = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly Log _log;
    private bool _dirty;

    public PrefsStore(string path, Log log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty => _dirty;

    /// <summary>How many times the file has been written (tests read it to see batching).</summary>
    public int WriteCount { get; private set; }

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

    /// <summary>Writes now if anything changed.</summary>
    public void Save() => FlushIfDirty();

    public void FlushIfDirty()
    {
        if (_dirty)
        {
            Flush();
        }
    }

    public void Flush()
    {
        string json;
        lock (_lock)
        {
            var root = new JsonObject
            {
                ["int"] = ToObject(_ints, v => JsonValue.Create(v)),
                ["float"] = ToObject(_floats, v => JsonValue.Create(v)),
                ["string"] = ToObject(_strings, v => JsonValue.Create(v)),
            };
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = FilePath + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            WriteCount++;
        }
        catch (IOException e)
        {
            _dirty = true;
            _log.Write(LogLevel.Error, $"Prefs: could not write {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            _dirty = true;
            _log.Write(LogLevel.Error, $"Prefs: could not write {FilePath}: {e.Message}");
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

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new JsonException("top level is not an object");
            foreach (var (k, v) in Section(root, "int"))
            {
                _ints[k] = v!.GetValue<int>();
            }
            foreach (var (k, v) in Section(root, "float"))
            {
                _floats[k] = v!.GetValue<float>();
            }
            foreach (var (k, v) in Section(root, "string"))
            {
                _strings[k] = v!.GetValue<string>();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
                aside = "(could not be moved)";
            }
            _log.Write(LogLevel.Warning, $"Prefs: {FilePath} is damaged ({e.Message}); set aside as {aside}, starting with defaults.");
        }
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] is JsonObject o ? o : Enumerable.Empty<KeyValuePair<string, JsonNode?>>();
}
