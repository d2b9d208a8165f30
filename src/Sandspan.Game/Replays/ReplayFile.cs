/*
 * Turns one recorded game into a compact binary stream and back. Write puts a plain header (magic,
 * format byte, version) in front of a deflated body, and Read takes the same fields in the same
 * order, so the two must change together. Read rejects a wrong header before it unpacks anything,
 * then draws the body through BoundedStream, which caps the unpacked size. Save and Load wrap the
 * pair with file access, and Load turns file errors into ReplayFormatException, so callers have
 * one exception to handle for a refused replay.
 */
using System.IO.Compression;
using System.Text;
using Sandspan.Engine.Replay;
using Sandspan.Engine.Storage;
using Sandspan.Game.Outside;
using Sandspan.Game.Records;

namespace Sandspan.Game.Replays;

/// <summary>
/// One game as a file in "replays/": the build's version, the seed, the preferences the game
/// started from, every frame's clock reading and input, every outside event, and what the game
/// came to (score, level, board digest), with a checkpoint every <see cref="CheckpointFrames"/>
/// frames. Read as outside input: bounded in size, every figure checked, a damaged file refused.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".sspr";

    /// <summary>Larger files are refused unread.</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>Larger contents are refused while they are unpacked.</summary>
    public const long MaxUnpackedBytes = 64L << 20;

    /// <summary>
    /// Also limits what Read accepts: a recording of 1200 frames may hold at most 1200 / 500 + 1 =
    /// 3 checkpoints.
    /// </summary>
    public const int CheckpointFrames = 500;

    /// <summary>
    /// Stored as one byte and compared for equality, so raising it makes Read refuse files written
    /// with the earlier number. Any change to the order or type of the written fields needs a new
    /// number.
    /// </summary>
    private const int FormatVersion = 2;
    /// <summary>
    /// Applies to the ints, floats and strings separately, so a file may hold up to 30,000
    /// preferences in total.
    /// </summary>
    private const int MaxPrefs = 10_000;
    /// <summary>Outside events a file may hold; a recording stops <see cref="EventsMargin"/> short of it.</summary>
    public const int MaxEvents = 1_000_000;

    /// <summary>Events one frame may add at most (asks and results together), with room to spare.</summary>
    public const int EventsMargin = 10_000;
    /// <summary>
    /// Counted in characters (8,388,608), summed over the preference keys and string values
    /// together.
    /// </summary>
    private const int MaxTextLength = 8 << 20;
    private static readonly byte[] Magic = "SSPR"u8.ToArray();

    public required string Version { get; init; }
    public required int Seed { get; init; }

    /// <summary>The day of a daily game ("yyyy-MM-dd"), empty for any other.</summary>
    public string Daily { get; init; } = string.Empty;

    /// <summary>Frames before the game itself began (earlier games of the same session, caught up unseen).</summary>
    public required int StartFrame { get; init; }

    public required int Score { get; init; }
    public required int Level { get; init; }
    public required ulong Board { get; init; }

    /// <summary>True when the game ended at game over, false at a restart.</summary>
    public bool GameOver { get; init; }

    /// <summary>The UI dispatcher was already running when the game scene was built (it came from the splash scene).</summary>
    public bool UiFirst { get; init; }

    public required PrefsValues Prefs { get; init; }
    public required FrameLog Frames { get; init; }

    /// <summary>Frames of <see cref="Frames"/> that belong to the record (a log still being written holds more).</summary>
    public required int FrameCount { get; init; }

    /// <summary>
    /// Must be in frame order with no frame beyond FrameCount, because Read refuses a file where an
    /// event goes back in time or lies past the last frame. Several events may share a frame.
    /// </summary>
    public required IReadOnlyList<OutsideEvent> Events { get; init; }
    public required IReadOnlyList<ReplayCheckpoint> Checkpoints { get; init; }

    /// <summary>
    /// Leaves the given stream open, so the caller keeps ownership of it. The body is complete once
    /// the method returns, when disposing the writer and the deflate stream pushes out the last
    /// compressed bytes.
    /// </summary>
    public void Write(Stream to)
    {
        var head = new BinaryWriter(to, Encoding.UTF8, leaveOpen: true);
        head.Write(Magic);
        head.Write((byte)FormatVersion);
        head.Write(Version);
        // The header must reach the stream before the deflate stream starts writing to the same
        // one, or the two would mix.
        head.Flush();
        using var deflate = new DeflateStream(to, CompressionLevel.Optimal, leaveOpen: true);
        using var w = new BinaryWriter(deflate, Encoding.UTF8);
        w.Write(Seed);
        w.Write(Daily);
        w.Write7BitEncodedInt(StartFrame);
        w.Write7BitEncodedInt(Score);
        w.Write7BitEncodedInt(Level);
        w.Write(Board);
        // Packs two booleans in one byte: bit 0 is GameOver, bit 1 is UiFirst, so both set gives
        // 3, the highest value Read accepts.
        w.Write((byte)((GameOver ? 1 : 0) | (UiFirst ? 2 : 0)));
        WritePrefs(w, Prefs);
        // Passes FrameCount rather than the log's own length, since the log may have grown past
        // the part that belongs to this record.
        Frames.Write(w, FrameCount);
        w.Write7BitEncodedInt(Events.Count);
        foreach (var e in Events)
        {
            w.Write7BitEncodedInt(e.Frame);
            w.Write((byte)e.Kind);
            w.Write7BitEncodedInt(e.A);
            w.Write7BitEncodedInt64(e.B);
            // Null and empty text are written alike, and ReadEvent gives both back as null.
            w.Write(e.Text ?? string.Empty);
            // The count is shifted by one to tell null from an empty array: null is written as 0,
            // an empty array as 1, three values as 4.
            w.Write7BitEncodedInt(e.Values is null ? 0 : e.Values.Length + 1);
            foreach (var v in e.Values ?? [])
            {
                w.Write(v);
            }
        }
        w.Write7BitEncodedInt(Checkpoints.Count);
        foreach (var c in Checkpoints)
        {
            w.Write7BitEncodedInt(c.Frame);
            w.Write7BitEncodedInt(c.Score);
            w.Write7BitEncodedInt(c.Level);
            w.Write(c.Board);
        }
    }

    public void Save(string path) => AtomicFile.Write(path, Write, createFolder: true);

    /// <summary>
    /// Reads a replay file. <see cref="ReplayFormatException"/> says why one is refused: not a
    /// regular file, too large, damaged, cut short, a figure out of range, or another version
    /// (<paramref name="version"/>, when given, is the one that can play it).
    /// </summary>
    public static ReplayFile Load(string path, string? version)
    {
        try
        {
            using var stream = RegularFile.OpenRead(path);
            // Checked on the file's length before any content is read, so an oversized file costs
            // nothing more than opening it.
            if (stream.Length > MaxFileBytes)
            {
                throw new ReplayFormatException($"it is {stream.Length} bytes, more than the {MaxFileBytes} a replay may take");
            }
            return Read(stream, version);
        }
        catch (NotARegularFileException e)
        {
            throw new ReplayFormatException(e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException(e.Message, e);
        }
    }

    /// <summary>
    /// Reads from the stream's current position and leaves the stream open. A null version skips
    /// the version comparison, so a replay of any version is accepted as long as its format
    /// matches.
    /// </summary>
    public static ReplayFile Read(Stream from, string? version)
    {
        try
        {
            var head = new BinaryReader(from, Encoding.UTF8, leaveOpen: true);
            // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so a
            // file shorter than the magic is reported as not a replay rather than as cut short.
            if (!head.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            {
                throw new ReplayFormatException("it is not a replay");
            }
            var format = head.ReadByte();
            if (format != FormatVersion)
            {
                throw new ReplayFormatException($"it is in replay format {format}, which this build does not read");
            }
            var recorded = head.ReadString();
            if (recorded.Length > 64)
            {
                throw new ReplayFormatException("its version is damaged");
            }
            // The version lies outside the compressed body, so a replay from another version is
            // refused here without unpacking any of it.
            if (version is not null && recorded != version)
            {
                throw new ReplayFormatException($"it was recorded by version {recorded}, and this is version {version}; a game repeats only in the version that played it");
            }
            using var deflate = new DeflateStream(from, CompressionMode.Decompress, leaveOpen: true);
            // The limit sits between the inflater and the reader, so it covers every read of the
            // body, including strings whose stored length is false.
            using var bounded = new BoundedStream(deflate, MaxUnpackedBytes);
            using var r = new BinaryReader(bounded, Encoding.UTF8);
            var seed = r.ReadInt32();
            var daily = r.ReadString();
            if (daily.Length != 0 && !GameRecord.TryParseDay(daily, out _))
            {
                throw new ReplayFormatException("its daily date is damaged");
            }
            // The frame count is not known yet, so the start is first held to the general maximum
            // and compared with the real count once the frames are read.
            var start = FrameLog.Count(r, FrameLog.MaxFrames, "start frame");
            var score = FrameLog.Count(r, int.MaxValue, "score");
            var level = FrameLog.Count(r, 1_000_000, "level");
            var board = r.ReadUInt64();
            var flags = r.ReadByte();
            if (flags > 3)
            {
                throw new ReplayFormatException("its flags are damaged");
            }
            var prefs = ReadPrefs(r);
            var frames = FrameLog.Read(r);
            if (start > frames.FrameCount)
            {
                throw new ReplayFormatException("the game starts after the last recorded frame");
            }
            // The count is bounded before the array is allocated, so a damaged figure cannot ask
            // for more than MaxEvents entries.
            var events = new OutsideEvent[FrameLog.Count(r, MaxEvents, "outside events")];
            // Carried by reference through the ReadEvent calls as the frame of the previous event,
            // which is how the order is checked across the list.
            var last = 0;
            for (var i = 0; i < events.Length; i++)
            {
                events[i] = ReadEvent(r, frames.FrameCount, ref last);
            }
            var checkpoints = new ReplayCheckpoint[FrameLog.Count(r, (frames.FrameCount / CheckpointFrames) + 1, "checkpoints")];
            for (var i = 0; i < checkpoints.Length; i++)
            {
                checkpoints[i] = new ReplayCheckpoint(FrameLog.Count(r, frames.FrameCount, "checkpoint frame"), FrameLog.Count(r, int.MaxValue, "checkpoint score"), FrameLog.Count(r, 1_000_000, "checkpoint level"), r.ReadUInt64());
            }
            return new ReplayFile
            {
                Version = recorded,
                Seed = seed,
                Daily = daily,
                StartFrame = start,
                Score = score,
                Level = level,
                Board = board,
                GameOver = (flags & 1) != 0,
                UiFirst = (flags & 2) != 0,
                Prefs = prefs,
                Frames = frames,
                FrameCount = frames.FrameCount,
                Events = events,
                Checkpoints = checkpoints,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or DecoderFallbackException or OverflowException)
        {
            // Errors of the reader and the inflater are reworded here. EndOfStreamException gets
            // its own message because it means the data stopped in the middle of a field.
            throw new ReplayFormatException(e is EndOfStreamException ? "it is cut short" : "it is damaged (" + e.Message + ")", e);
        }
    }

    private static OutsideEvent ReadEvent(BinaryReader r, int frames, ref int last)
    {
        var frame = FrameLog.Count(r, frames, "event frame");
        // Equal frames pass and a step back does not: 5, 5, 7 is accepted, 7 followed by 5 is
        // refused.
        if (frame < last)
        {
            throw new ReplayFormatException("its outside events are out of order");
        }
        last = frame;
        var kind = r.ReadByte();
        // Answer serves as the highest known kind, so a kind added with a greater value has to
        // move this bound too.
        if (kind > (byte)OutsideKind.Answer)
        {
            throw new ReplayFormatException($"an outside event of unknown kind {kind}");
        }
        var a = FrameLog.Count(r, int.MaxValue, "event request");
        var b = r.Read7BitEncodedInt64();
        // The meaning of A and B depends on the kind, so their ranges do as well. Kinds not named
        // here pass with any B, which may be negative since it is read as a signed 64-bit number.
        var ok = (OutsideKind)kind switch
        {
            OutsideKind.Sample => a <= (int)OutsideSample.OutsideCover && b is 0 or 1,
            OutsideKind.AdResult => b is >= 0 and <= 2,
            OutsideKind.RemoteValues => a <= 1,
            _ => true,
        };
        if (!ok)
        {
            throw new ReplayFormatException("an outside event holds a figure out of range");
        }
        var text = r.ReadString();
        if (text.Length > 1024)
        {
            throw new ReplayFormatException("an outside event's text is too long");
        }
        // Undoes the shift by one from Write: up to 65 is allowed, which means at most 64 values,
        // and 0 leaves the array null.
        var n = FrameLog.Count(r, 65, "remote values");
        long[]? values = null;
        if (n > 0)
        {
            values = new long[n - 1];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = r.ReadInt64();
            }
        }
        return new OutsideEvent(frame, (OutsideKind)kind, a, b, text.Length == 0 ? null : text, values);
    }

    /// <summary>
    /// Writes three counted lists without type marks, so ReadPrefs depends on their order: ints,
    /// floats, strings.
    /// </summary>
    private static void WritePrefs(BinaryWriter w, PrefsValues p)
    {
        w.Write7BitEncodedInt(p.Ints.Count);
        foreach (var (k, v) in p.Ints)
        {
            w.Write(k);
            w.Write(v);
        }
        w.Write7BitEncodedInt(p.Floats.Count);
        foreach (var (k, v) in p.Floats)
        {
            w.Write(k);
            w.Write(v);
        }
        w.Write7BitEncodedInt(p.Strings.Count);
        foreach (var (k, v) in p.Strings)
        {
            w.Write(k);
            w.Write(v);
        }
    }

    private static PrefsValues ReadPrefs(BinaryReader r)
    {
        // Shared by all three loops through the local function Text, so the limit holds for the
        // preferences as a whole and not for each list.
        var total = 0L;
        string Text()
        {
            var s = r.ReadString();
            total += s.Length;
            return total <= MaxTextLength ? s : throw new ReplayFormatException("its preferences are too large");
        }
        var ints = new Dictionary<string, int>();
        for (var n = FrameLog.Count(r, MaxPrefs, "preferences"); n > 0; n--)
        {
            // C# evaluates the index before the right-hand side, so the key is read before its
            // value, as WritePrefs wrote them. A repeated key does not fail; the later value
            // replaces the earlier one.
            ints[Text()] = r.ReadInt32();
        }
        var floats = new Dictionary<string, float>();
        for (var n = FrameLog.Count(r, MaxPrefs, "preferences"); n > 0; n--)
        {
            floats[Text()] = r.ReadSingle();
        }
        var strings = new Dictionary<string, string>();
        for (var n = FrameLog.Count(r, MaxPrefs, "preferences"); n > 0; n--)
        {
            strings[Text()] = Text();
        }
        return new PrefsValues(ints, floats, strings);
    }

    /// <summary>Reads at most a number of bytes from a stream that unpacks, so a small file cannot unpack into a huge one.</summary>
    private sealed class BoundedStream : Stream
    {
        private readonly Stream _inner;
        private readonly long _limit;
        /// <summary>
        /// Unpacked bytes handed out so far, also reported as Position.
        /// </summary>
        private long _read;

        public BoundedStream(Stream inner, long limit)
        {
            _inner = inner;
            _limit = limit;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => _read;
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// The base Stream routes ReadByte and span reads through this overload, so they are
        /// counted as well.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = _inner.Read(buffer, offset, count);
            _read += n;
            // Checked after the inner read: a body of exactly the limit passes, and the read that
            // brings the total one byte over throws. The overshoot is no larger than the buffer of
            // that one read.
            return _read <= _limit ? n : throw new ReplayFormatException($"it unpacks to more than the {_limit} bytes a replay may hold");
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
