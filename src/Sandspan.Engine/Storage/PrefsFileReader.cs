/*
 * Load takes the file into memory, walks it once with a forward-only JSON reader and hands the
 * result to PrefsStore.Restore. Parse picks out the sections "int", "float" and "string",
 * ReadSection checks their values one at a time, and both collect values and problems in one
 * Contents. Malformed JSON ends the walk but keeps the values gathered before it. A missing,
 * oversized or unreadable file returns before Restore, so the store stays empty.
 */
using System.Text.Json;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Reads prefs.json key by key, so that one damaged value (or a cut-off file, a key given twice,
/// a section of the wrong type) costs that value only. Whatever could not be read is named in one
/// warning and the original file is kept beside it as "prefs.json.damaged".
/// </summary>
internal static class PrefsFileReader
{
    public const string DamagedSuffix = ".damaged";

    public static void Load(PrefsStore store)
    {
        var path = store.FilePath;
        var log = store.Log;
        // A folder at this path does not count as a missing file: opening it fails, and the catch
        // below reports that.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Checked before the buffer is allocated. The limit is 4 << 20 = 4,194,304 bytes, and
            // a file of exactly that size is still read.
            if (stream.Length > PrefsStore.MaxFileBytes)
            {
                stream.Dispose();
                var kept = KeepAside(() => File.Copy(path, path + DamagedSuffix, overwrite: true));
                log.Write(LogLevel.Warning, $"Prefs: {path} is larger than {PrefsStore.MaxFileBytes >> 20} MB and is not read; the game starts with defaults and {kept}.");
                return;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A rename does not read the content, so it may work where a copy would fail. A file
            // that ends early lands here too, as EndOfStreamException is an IOException.
            var kept = KeepAside(() => File.Move(path, path + DamagedSuffix, overwrite: true));
            log.Write(LogLevel.Warning, $"Prefs: {path} cannot be read ({e.Message}); the game starts with defaults and {kept}.");
            return;
        }
        var read = new Contents();
        Parse(bytes, read);
        if (read.Problems.Count == 0 && read.DamagedKeys.Count == 0 && read.TwiceKeys.Count == 0)
        {
            store.Restore(read.Ints, read.Floats, read.Strings);
            return;
        }
        var problems = new List<string>();
        if (read.DamagedKeys.Count > 0)
        {
            problems.Add("unreadable values of " + string.Join(", ", read.DamagedKeys) + " (they take their defaults)");
        }
        if (read.TwiceKeys.Count > 0)
        {
            problems.Add("keys given twice: " + string.Join(", ", read.TwiceKeys) + " (the last is kept)");
        }
        problems.AddRange(read.Problems);
        // Restore does not mark the store as changed, so the damaged file stays in place until a
        // later change is written over it; the copy has to be made before that.
        var aside = KeepAside(() => File.WriteAllBytes(path + DamagedSuffix, bytes));
        store.Restore(read.Ints, read.Floats, read.Strings);
        log.Write(LogLevel.Warning, $"Prefs: {path} is damaged: {string.Join("; ", problems)}. Every other value is kept, and {aside}.");
    }

    private static string KeepAside(Action keep)
    {
        try
        {
            keep();
            return "the original is kept as prefs.json" + DamagedSuffix;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the original could not be kept aside ({e.Message})";
        }
    }

    private static void Parse(byte[] bytes, Contents read)
    {
        // This constructor treats the bytes as the complete input, so a cut-off file makes Read
        // throw JsonException instead of returning false.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                read.Problems.Add("the file is not a JSON object");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = reader.GetString()!;
                reader.Read();
                if (section is not ("int" or "float" or "string"))
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    read.Problems.Add($"the section \"{section}\" is not an object");
                    reader.Skip();
                    continue;
                }
                ReadSection(ref reader, section, bytes.Length, read);
            }
        }
        catch (JsonException)
        {
            // Non-null only if the reader failed between a key and its value. With
            // {"int":{"a":1,"b": the key "a" keeps 1 and "b" is reported as damaged.
            if (read.PendingKey is { } cut)
            {
                read.DamagedKeys.Add(cut);
            }
            read.Problems.Add("the file is cut off or not JSON after the values that were read");
        }
    }

    private static void ReadSection(ref Utf8JsonReader reader, string section, int length, Contents read)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            read.PendingKey = key;
            reader.Read();
            read.PendingKey = null;
            if (!seen.Add(key))
            {
                read.TwiceKeys.Add(key);
            }
            // A number that runs to the very end of a cut-off file may itself be cut short.
            var whole = reader.TokenType != JsonTokenType.Number || reader.BytesConsumed < length;
            // Set comes last in each chain, so a value is stored only after its checks pass. The
            // token type is tested first because TryGetInt32 and TryGetSingle throw on anything
            // but a number. As "int", 1.5 and 3000000000 are refused; IsFinite refuses a float
            // such as 1e40 that overflows to infinity.
            var ok = section switch
            {
                "int" => whole && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i) && Set(read.Ints, key, i),
                "float" => whole && reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f) && Set(read.Floats, key, f),
                _ => reader.TokenType == JsonTokenType.String && Set(read.Strings, key, reader.GetString()!),
            };
            if (ok)
            {
                read.DamagedKeys.Remove(key);
                continue;
            }
            // The last entry decides even when it is bad: after "a":5,"a":"x" in "int" the 5 is
            // removed and "a" takes its default.
            _ = section switch
            {
                "int" => read.Ints.Remove(key),
                "float" => read.Floats.Remove(key),
                _ => read.Strings.Remove(key),
            };
            read.DamagedKeys.Add(key);
            // Passes over a nested object or array, so the next Read lands on the following key;
            // on a single-token value it does nothing.
            reader.Skip();
        }
    }

    private static bool Set<T>(Dictionary<string, T> into, string key, T value)
    {
        into[key] = value;
        return true;
    }

    private sealed class Contents
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        public readonly SortedSet<string> DamagedKeys = new(StringComparer.Ordinal);
        public readonly SortedSet<string> TwiceKeys = new(StringComparer.Ordinal);
        public readonly List<string> Problems = new();
        public string? PendingKey;
    }
}
