namespace Sandspan.Engine.Storage;

/// <summary>A file longer than its reader accepts; it is left as it is.</summary>
public sealed class FileTooLargeException(string path, long length, long limit)
    : IOException($"{path} is {length} bytes, more than the {limit} read")
{
    public long Length { get; } = length;

    public long Limit { get; } = limit;
}
