/*
 * Fills a new PrefsStore from its file, called once by the store's constructor. Load checks what
 * the path holds, reads the bytes, and has Parse and ReadSection gather values and complaints in
 * one Contents, whose values it then hands to Restore. Contents is filled as the reader advances,
 * so a JsonException partway leaves the earlier values usable. A failed read ends in one of two
 * ways: the store turns memory-only and the file stays put, or the original is copied or moved
 * aside and the store may still write.
 */
using System.Text.Json;
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Storage;

/// <summary>
/// Reads prefs.json key by key, so that one damaged value (or a cut-off file, a key given twice,
/// a section of the wrong type) costs that value only. Whatever could not be read is named in one
/// warning and the original file is kept beside it as "prefs.json.damaged" (numbered after the
/// first, never over an earlier copy). A file that may not be read, or is not a file at all, is no
/// damage: it is left alone, and the run plays in memory.
/// </summary>
internal static class PrefsFileReader
{
    public static void Load(PrefsStore store)
    {
        var path = store.FilePath;
        var log = store.Log;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
        {
            // Nothing to read, as on a first start: the store stays empty but may write, and no
            // warning is logged.
            return;
        }
        if (kind != FileKind.Regular)
        {
            KeepAsItIs(store, $"Prefs: {path} cannot be read: it is {FileKinds.Describe(kind)}, not a file");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, PrefsStore.MaxFileBytes);
        }
        catch (FileTooLargeException)
        {
            // The store can still save to this path later, so the contents need a copy of their
            // own.
            var kept = KeepAside(() => SetAsideCopies.CopyAside(path));
            // The shift turns bytes into megabytes: 4 << 20 is shown as 4.
            log.Write(LogLevel.Warning, $"Prefs: {path} is larger than {PrefsStore.MaxFileBytes >> 20} MB and is not read; the game starts with defaults and {kept}.");
            return;
        }
        catch (NotARegularFileException e)
        {
            // RegularFile checks the kind again when it opens the file, so a name that changed
            // since the check above ends here. This type, like FileTooLargeException, is an
            // IOException and has to be caught before the general case.
            KeepAsItIs(store, $"Prefs: {path} cannot be read: it is {FileKinds.Describe(e.Kind)}, not a file");
            return;
        }
        catch (UnauthorizedAccessException)
        {
            // Not damage: the file is whole, only this user may not read it (mode 000, another owner).
            KeepAsItIs(store, $"Prefs: {path} may not be read (permission denied)");
            return;
        }
        catch (IOException e)
        {
            // A copy would have to read the bytes that just failed; a move within the folder only
            // renames the file.
            var kept = KeepAside(() => SetAsideCopies.MoveAside(path));
            log.Write(LogLevel.Warning, $"Prefs: {path} cannot be read ({e.Message}); the game starts with defaults and {kept}.");
            return;
        }
        var read = new Contents();
        Parse(Utf8Text.WithoutByteOrderMark(bytes), read);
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
        // Writes out the bytes already in memory, so the copy is exactly what was parsed.
        var aside = KeepAside(() => SetAsideCopies.Keep(path, bytes));
        // Restore does not mark the store dirty, so loading alone causes no write; the file
        // changes only once a later change is saved.
        store.Restore(read.Ints, read.Floats, read.Strings);
        log.Write(LogLevel.Warning, $"Prefs: {path} is damaged: {string.Join("; ", problems)}. Every other value is kept, and {aside}.");
    }

    // The file is left untouched for the player to mend: this run plays with defaults and writes nothing.
    private static void KeepAsItIs(PrefsStore store, string why)
    {
        // With this flag set, both FlushIfDirty and Flush return before writing.
        store.KeepInMemory();
        store.Log.Write(LogLevel.Warning, why + "; the game plays with defaults kept in memory, saves nothing this run and leaves the file as it is.");
    }

    /// <summary>
    /// Takes the copying step as a delegate so that its failure is caught here and becomes a phrase
    /// for the warning; loading goes on either way.
    /// </summary>
    private static string KeepAside(Func<string> keep)
    {
        try
        {
            return "the original is kept as " + keep();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the original could not be kept aside ({e.Message})";
        }
    }

    private static void Parse(ReadOnlySpan<byte> bytes, Contents read)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            // Valid JSON with another root, such as [1], stops here without values. An empty file
            // makes Read throw instead and is reported by the catch below.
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
                    // Skip passes over a whole object or array and does nothing on a simple value,
                    // so either way the loop goes on at the next name.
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
            // Set only when reading a value threw: for {"int":{"a":1,"b": the value of a is kept
            // and b is named as damaged.
            if (read.PendingKey is { } cut)
            {
                read.DamagedKeys.Add(cut);
            }
            read.Problems.Add("the file is cut off or not JSON after the values that were read");
        }
    }

    /// <summary>
    /// The reader is a struct, so it is passed by ref; with a copy, Parse would go on from the
    /// section's start instead of its end.
    /// </summary>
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
            // Set comes last in each chain, so a value is stored only after passing every test. In
            // "int", 1.5 and 3000000000 both fail TryGetInt32 and count as damaged.
            var ok = section switch
            {
                "int" => whole && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i) && Set(read.Ints, key, i),
                "float" => whole && reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f) && Set(read.Floats, key, f),
                _ => reader.TokenType == JsonTokenType.String && Set(read.Strings, key, reader.GetString()!),
            };
            if (ok)
            {
                // The last value of a repeated key decides: "a":"x","a":3 in "int" ends as 3, no
                // longer damaged but still listed as given twice.
                read.DamagedKeys.Remove(key);
                continue;
            }
            // The reverse case: "a":3,"a":"x" drops the 3, so the key takes its default.
            _ = section switch
            {
                "int" => read.Ints.Remove(key),
                "float" => read.Floats.Remove(key),
                _ => read.Strings.Remove(key),
            };
            // Recorded before Skip, which throws if a nested value is cut off; the key is then
            // still named.
            read.DamagedKeys.Add(key);
            reader.Skip();
        }
    }

    /// <summary>
    /// Returns true so that storing can end a condition chain.
    /// </summary>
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
        /// <summary>
        /// Non-null only while the value after a key is being read.
        /// </summary>
        public string? PendingKey;
    }
}
