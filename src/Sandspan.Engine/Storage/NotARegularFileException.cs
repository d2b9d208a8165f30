namespace Sandspan.Engine.Storage;

/// <summary>A name that should hold a file holds a FIFO, a device, a socket or a folder.</summary>
public sealed class NotARegularFileException(string path, FileKind kind)
    : IOException($"{path} is {FileKinds.Describe(kind)}, not a regular file")
{
    public string Path { get; } = path;

    public FileKind Kind { get; } = kind;
}
