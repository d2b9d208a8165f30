namespace Sandspan.Engine.Replay;

/// <summary>
/// Bytes written one after the other into blocks that never move once made: a reader on another
/// thread may copy out any length it was handed (bytes below it are never written again) while
/// the writer goes on past it.
/// </summary>
internal sealed class AppendOnlyBytes : Stream
{
    private const int BlockSize = 64 << 10;

    private readonly List<byte[]> _blocks = new();
    private long _length;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;

    public override long Length => Volatile.Read(ref _length);

    public override long Position
    {
        get => Length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            var at = (int)(_length % BlockSize);
            if (at == 0 && _length / BlockSize == _blocks.Count)
            {
                lock (_blocks)
                {
                    _blocks.Add(new byte[BlockSize]);
                }
            }
            var n = Math.Min(buffer.Length, BlockSize - at);
            buffer[..n].CopyTo(_blocks[(int)(_length / BlockSize)].AsSpan(at));
            buffer = buffer[n..];
            Volatile.Write(ref _length, _length + n);
        }
    }

    public override void WriteByte(byte value)
    {
        Span<byte> one = stackalloc byte[1];
        one[0] = value;
        Write(one);
    }

    /// <summary>Copies the first <paramref name="length"/> bytes (at most <see cref="Length"/> when it was read) to <paramref name="to"/>.</summary>
    public void CopyTo(Stream to, long length)
    {
        byte[][] blocks;
        lock (_blocks)
        {
            blocks = _blocks.ToArray();
        }
        for (var i = 0; length > 0; i++)
        {
            var n = (int)Math.Min(length, BlockSize);
            to.Write(blocks[i], 0, n);
            length -= n;
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
