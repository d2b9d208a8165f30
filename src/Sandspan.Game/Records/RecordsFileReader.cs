using System.Text.Json;

namespace Sandspan.Game.Records;

/// <summary>
/// Reads a records file one game at a time from a stream, so that a huge file costs a small
/// buffer and the games kept, and one game that cannot be read costs that game only. Only the
/// last <c>keep</c> games are kept.
/// </summary>
internal static class RecordsFileReader
{
    /// <summary>A game longer than this in the file is not read (an honest one is a few hundred bytes).</summary>
    public const int MaxGameBytes = 64 * 1024;

    private const int FirstBufferBytes = 16 * 1024;

    /// <summary>The longest single value (a string, a number) the reader holds; a file with a longer one is taken as damaged.</summary>
    private const int MaxBufferBytes = 1 << 20;

    private static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>What was read: the games kept, oldest first, and what could not be read.</summary>
    public sealed class Result
    {
        public List<GameRecord> Games { get; } = new();

        /// <summary>Entries in the file, readable or not.</summary>
        public int Entries { get; set; }

        public int Skipped { get; set; }

        /// <summary>Why the first skipped entry was skipped.</summary>
        public string? FirstSkip { get; set; }

        /// <summary>Set when the file is not a whole list of games (cut off, not JSON, not a list); the games before the fault are kept.</summary>
        public string? Damage { get; set; }

        /// <summary>Games beyond the bound were dropped, the oldest first.</summary>
        public bool Trimmed { get; set; }
    }

    public static Result Read(Stream stream, int keep, JsonSerializerOptions json)
    {
        var result = new Result();
        var kept = new Queue<GameRecord>();
        var buffer = new byte[FirstBufferBytes];
        var filled = 0;
        var start = 0;
        var final = false;
        var state = new JsonReaderState(ReaderOptions);
        var walk = new Walk();
        try
        {
            while (true)
            {
                var span = buffer.AsSpan(start, filled - start);
                var reader = new Utf8JsonReader(span, final, state);
                var done = Step(ref reader, span, walk, result, kept, keep, json);
                start += (int)reader.BytesConsumed;
                state = reader.CurrentState;
                if (done)
                {
                    break;
                }
                if (final)
                {
                    result.Damage = walk.SawList ? "the file is cut off" : "the file is empty";
                    break;
                }
                // The token or the game under way goes on past the bytes read: keep it, and make room when it fills the buffer.
                var pending = filled - start;
                if (pending == buffer.Length)
                {
                    if (buffer.Length >= MaxBufferBytes)
                    {
                        result.Damage = $"it holds a value longer than {MaxBufferBytes >> 20} MB";
                        break;
                    }
                    Array.Resize(ref buffer, buffer.Length * 2);
                }
                Buffer.BlockCopy(buffer, start, buffer, 0, pending);
                filled = pending;
                start = 0;
                var read = stream.Read(buffer, filled, buffer.Length - filled);
                filled += read;
                final = read == 0;
            }
        }
        catch (JsonException e)
        {
            result.Damage = e.Message;
        }
        result.Games.AddRange(kept);
        return result;
    }

    /// <summary>Where the reader is in the list, kept across refills of the buffer.</summary>
    private sealed class Walk
    {
        public bool SawList;
        public bool Ended;

        /// <summary>Stepping over an entry too long to hold, token by token.</summary>
        public bool Skipping;
    }

    // Reads as far as the bytes go; true once the list has ended and nothing but white space follows.
    private static bool Step(ref Utf8JsonReader reader, ReadOnlySpan<byte> span, Walk walk, Result result, Queue<GameRecord> kept, int keep, JsonSerializerOptions json)
    {
        while (true)
        {
            var before = reader;
            if (!reader.Read())
            {
                return walk.Ended && reader.IsFinalBlock;
            }
            if (walk.Skipping)
            {
                if (reader.CurrentDepth == 1 && reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    walk.Skipping = false;
                    Skip(result, $"game {result.Entries} is longer than {MaxGameBytes >> 10} KB");
                }
                continue;
            }
            if (!walk.SawList)
            {
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    throw new JsonException("the file holds no list");
                }
                walk.SawList = true;
                continue;
            }
            if (reader.TokenType == JsonTokenType.EndArray && reader.CurrentDepth == 0)
            {
                // The reader itself refuses anything but white space and comments after the list.
                walk.Ended = true;
                continue;
            }
            if (reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
            {
                result.Entries++;
                Skip(result, $"game {result.Entries} is {(reader.TokenType == JsonTokenType.Null ? "empty" : "not a game")}");
                continue;
            }
            var from = (int)reader.TokenStartIndex;
            if (!reader.TrySkip())
            {
                if (span.Length - from <= MaxGameBytes)
                {
                    // Not all read yet: this entry is read again from its start once more bytes are in.
                    reader = before;
                    return false;
                }
                result.Entries++;
                walk.Skipping = true;
                continue;
            }
            result.Entries++;
            Take(result, kept, keep, json, span[from..(int)reader.BytesConsumed]);
        }
    }

    private static void Take(Result result, Queue<GameRecord> kept, int keep, JsonSerializerOptions json, ReadOnlySpan<byte> entry)
    {
        GameRecord? game;
        try
        {
            game = JsonSerializer.Deserialize<GameRecord>(entry, json);
        }
        catch (JsonException e)
        {
            Skip(result, $"game {result.Entries} has an unreadable {(e.Path is { Length: > 2 } p ? p[2..] : "value")}");
            return;
        }
        if (game is null)
        {
            Skip(result, $"game {result.Entries} is empty");
            return;
        }
        kept.Enqueue(game.Clamped());
        if (kept.Count > keep)
        {
            kept.Dequeue();
            result.Trimmed = true;
        }
    }

    private static void Skip(Result result, string why)
    {
        result.Skipped++;
        result.FirstSkip ??= why;
    }
}
