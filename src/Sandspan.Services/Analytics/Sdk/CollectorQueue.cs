using System.Text;
using Sandspan.Engine.Storage;

namespace Sandspan.Services.Analytics.Sdk;

/// <summary>
/// Events waiting for the collector, one JSON line each, in a file in the data folder. A second
/// file holds how far the collector has confirmed; both are written so that a quit or a crash at
/// any point loses no event and resends at most the one batch that was in flight (each event has
/// an id, so the collector can recognise it).
/// </summary>
public sealed class CollectorQueue
{
    public const string QueueFileName = "analytics-queue.jsonl";
    public const string PositionFileName = "analytics-queue.pos";

    private readonly object _gate = new();
    private readonly string _queuePath;
    private readonly string _positionPath;
    private long _delivered;
    private long _length;

    /// <exception cref="NotARegularFileException">The queue or its position is a FIFO, a device or a folder: the queue is not used.</exception>
    public CollectorQueue(string dataPath)
    {
        _queuePath = Path.Combine(dataPath, QueueFileName);
        _positionPath = Path.Combine(dataPath, PositionFileName);
        foreach (var path in new[] { _queuePath, _positionPath })
        {
            if (FileKinds.Of(path) is not (FileKind.Regular or FileKind.Missing) and var kind)
            {
                throw new NotARegularFileException(path, kind);
            }
        }
        Recover();
    }

    public bool HasPending
    {
        get
        {
            lock (_gate)
            {
                return _length > _delivered;
            }
        }
    }

    /// <summary>Appends one event line and hands it to the operating system before returning.</summary>
    public void Append(string jsonLine)
    {
        var bytes = Encoding.UTF8.GetBytes(jsonLine + "\n");
        lock (_gate)
        {
            RegularFile.AppendWhole(_queuePath, bytes);
            _length += bytes.Length;
        }
    }

    /// <summary>Up to <paramref name="max"/> undelivered lines, oldest first, and the position after them.</summary>
    public (List<string> Lines, long End) Peek(int max)
    {
        lock (_gate)
        {
            var lines = new List<string>();
            if (_length <= _delivered)
            {
                return (lines, _delivered);
            }
            using var stream = new FileStream(_queuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            stream.Seek(_delivered, SeekOrigin.Begin);
            var end = _delivered;
            using var reader = new StreamReader(stream, new UTF8Encoding(false), false, 4096, leaveOpen: true);
            while (lines.Count < max && end < _length && reader.ReadLine() is { } line)
            {
                end += Encoding.UTF8.GetByteCount(line) + 1;
                if (line.Length > 0)
                {
                    lines.Add(line);
                }
            }
            return (lines, end);
        }
    }

    /// <summary>Marks everything before <paramref name="end"/> as delivered; an emptied queue starts afresh.</summary>
    public void Confirm(long end)
    {
        lock (_gate)
        {
            if (end <= _delivered)
            {
                return;
            }
            _delivered = Math.Min(end, _length);
            if (_delivered == _length)
            {
                // Queue first: a position left without its queue is dropped when the queue is next opened.
                File.Delete(_queuePath);
                File.Delete(_positionPath);
                _delivered = 0;
                _length = 0;
                return;
            }
            WritePosition(_delivered);
        }
    }

    private void WritePosition(long position) =>
        AtomicFile.WriteAllText(_positionPath, position.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // After a crash the queue may end in half a line (dropped: it was never fully written) and the
    // position may be missing, damaged or past the end (then everything is sent again).
    private void Recover()
    {
        if (!File.Exists(_queuePath))
        {
            File.Delete(_positionPath);
            _length = 0;
            _delivered = 0;
            return;
        }
        using (var stream = new FileStream(_queuePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
        {
            var length = stream.Length;
            var keep = length;
            // Backwards in large pieces: a long tail without a newline costs a few reads, not one per byte.
            var buffer = new byte[64 * 1024];
            while (keep > 0)
            {
                var n = (int)Math.Min(buffer.Length, keep);
                stream.Seek(keep - n, SeekOrigin.Begin);
                stream.ReadExactly(buffer, 0, n);
                var newline = buffer.AsSpan(0, n).LastIndexOf((byte)'\n');
                if (newline >= 0)
                {
                    keep = keep - n + newline + 1;
                    break;
                }
                keep -= n;
            }
            if (keep != length)
            {
                stream.SetLength(keep);
            }
            _length = keep;
        }
        _delivered = 0;
        if (StoredPosition() is var pos && pos >= 0 && pos <= _length && IsLineStart(pos))
        {
            _delivered = pos;
        }
    }

    // -1 when there is none or it is not a number; a position is a few digits, so a long file is damage.
    private long StoredPosition()
    {
        try
        {
            return long.TryParse(Encoding.UTF8.GetString(RegularFile.ReadAllBytes(_positionPath, 64)).Trim(), out var pos) ? pos : -1;
        }
        catch (Exception e) when (e is FileNotFoundException or FileTooLargeException)
        {
            return -1;
        }
    }

    private bool IsLineStart(long pos)
    {
        if (pos == 0)
        {
            return true;
        }
        using var stream = new FileStream(_queuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(pos - 1, SeekOrigin.Begin);
        return stream.ReadByte() == '\n';
    }
}
